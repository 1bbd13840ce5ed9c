namespace CoinOrbit.Services.Common;

/// <summary>The plain form of an e-mail address that the local accounts and the account chooser take.</summary>
internal static class EmailAddress
{
    /// <summary>
    /// One "@" with something before it, a domain with a dot inside it, and no whitespace or
    /// control characters; the login screen checks the finer form before it calls.
    /// </summary>
    public static bool IsWellFormed(string email)
    {
        if (email.Length > 254)
        {
            return false;
        }

        int at = email.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != email.LastIndexOf('@'))
        {
            return false;
        }

        foreach (char c in email)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }

        string domain = email[(at + 1)..];
        int dot = domain.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && !domain.EndsWith('.') && !domain.Contains("..", StringComparison.Ordinal);
    }
}
