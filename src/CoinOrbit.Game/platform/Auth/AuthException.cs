namespace CoinOrbit.Platform.Auth;

/// <summary>
/// A failure of the authentication service that carries its error code in the published
/// numbering (<see cref="AuthError"/>). Messages never hold a password or a token.
/// </summary>
public sealed class AuthException : Exception
{
    public AuthException()
        : this(AuthError.Failure, "The authentication service failed.")
    {
    }

    public AuthException(string message)
        : this(AuthError.Failure, message)
    {
    }

    public AuthException(string message, Exception innerException)
        : base(message, innerException) => ErrorCode = (int)AuthError.Failure;

    public AuthException(AuthError error, string message)
        : base(message) => ErrorCode = (int)error;

    public AuthException(int errorCode, string message)
        : base(message) => ErrorCode = errorCode;

    /// <summary>The code in the service's numbering; may lie outside <see cref="AuthError"/>.</summary>
    public int ErrorCode { get; }

    /// <summary>The code's name in the service's numbering, or its number when it has none.</summary>
    public static string NameOf(int errorCode) =>
        Enum.IsDefined((AuthError)errorCode) ? ((AuthError)errorCode).ToString() : errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
