using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Services.Firebase;

/// <summary>The identity platform's error messages in the authentication service's numbering.</summary>
internal static class AuthErrors
{
    private static readonly Dictionary<string, AuthError> Codes = new(StringComparer.Ordinal)
    {
        ["EMAIL_EXISTS"] = AuthError.EmailAlreadyInUse,
        ["EMAIL_NOT_FOUND"] = AuthError.UserNotFound,
        ["USER_NOT_FOUND"] = AuthError.UserNotFound,
        ["INVALID_PASSWORD"] = AuthError.WrongPassword,
        // With e-mail enumeration protection a wrong e-mail and a wrong password answer alike;
        // the wrong-password code is the one whose text says "e-mail or password".
        ["INVALID_LOGIN_CREDENTIALS"] = AuthError.WrongPassword,
        ["USER_DISABLED"] = AuthError.UserDisabled,
        ["WEAK_PASSWORD"] = AuthError.WeakPassword,
        ["INVALID_EMAIL"] = AuthError.InvalidEmail,
        ["MISSING_EMAIL"] = AuthError.MissingEmail,
        ["MISSING_PASSWORD"] = AuthError.MissingPassword,
        ["TOO_MANY_ATTEMPTS_TRY_LATER"] = AuthError.TooManyRequests,
        ["OPERATION_NOT_ALLOWED"] = AuthError.OperationNotAllowed,
        ["PASSWORD_LOGIN_DISABLED"] = AuthError.OperationNotAllowed,
        ["INVALID_IDP_RESPONSE"] = AuthError.InvalidCredential,
        ["INVALID_REQUEST_URI"] = AuthError.InvalidCredential,
        ["FEDERATED_USER_ID_ALREADY_LINKED"] = AuthError.CredentialAlreadyInUse,
        ["CREDENTIAL_TOO_OLD_LOGIN_AGAIN"] = AuthError.RequiresRecentLogin,
        ["INVALID_ID_TOKEN"] = AuthError.InvalidUserToken,
        ["INVALID_REFRESH_TOKEN"] = AuthError.InvalidUserToken,
        ["MISSING_REFRESH_TOKEN"] = AuthError.InvalidUserToken,
        ["INVALID_GRANT_TYPE"] = AuthError.InvalidUserToken,
        ["TOKEN_EXPIRED"] = AuthError.UserTokenExpired,
        ["INVALID_CUSTOM_TOKEN"] = AuthError.InvalidCustomToken,
        ["CREDENTIAL_MISMATCH"] = AuthError.CustomTokenMismatch,
        ["INVALID_PROVIDER_ID"] = AuthError.InvalidProviderId,
        ["QUOTA_EXCEEDED"] = AuthError.QuotaExceeded,
    };

    /// <summary>
    /// Exact message first, then the code before the first space or colon, then the API-key and
    /// referrer cases; anything else is a general failure.
    /// </summary>
    public static AuthError FromMessage(string? message, string? reason = null)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            return AuthError.Failure;
        }

        var text = message.Trim();
        if (Codes.TryGetValue(text, out var exact))
        {
            return exact;
        }

        var end = text.IndexOfAny([' ', ':']);
        if (end > 0 && Codes.TryGetValue(text[..end], out var prefixed))
        {
            return prefixed;
        }

        if (text.StartsWith("API key not valid", StringComparison.OrdinalIgnoreCase) || reason == "keyInvalid")
        {
            return AuthError.InvalidApiKey;
        }

        if (reason == "ipRefererBlocked")
        {
            return AuthError.AppNotAuthorized;
        }

        return AuthError.Failure;
    }
}
