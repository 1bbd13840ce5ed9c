using System.Security.Cryptography;

namespace CoinOrbit.Services.Embedded.Accounts;

/// <summary>
/// Salted, slow password hashes: PBKDF2 with HMAC-SHA256, a random 16-byte salt per password
/// and a 32-byte result. The iteration count is stored beside each hash so it can be raised
/// later without locking anyone out. Checks compare in constant time.
/// </summary>
internal static class PasswordHash
{
    public const int Iterations = 600_000;
    public const int SaltSize = 16;
    public const int HashSize = 32;

    public static (byte[] Salt, byte[] Hash, int Iterations) Create(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return (salt, Derive(password, salt, Iterations), Iterations);
    }

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations)
    {
        if (iterations < 1 || salt.Length == 0 || expected.Length == 0)
        {
            return false;
        }

        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashSize);
}
