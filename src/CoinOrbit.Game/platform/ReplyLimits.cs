namespace CoinOrbit.Platform;

/// <summary>
/// The most a reply from a server may hold, by what it carries. A reply over its limit is
/// refused while it is read, before it is held whole, so a hostile or broken server cannot
/// make the game hold hundreds of megabytes.
/// </summary>
public static class ReplyLimits
{
    /// <summary>The version file: a version is a few characters.</summary>
    public const int VersionPage = 4 * 1024;

    /// <summary>"GameVersion" in the database: the same short text.</summary>
    public const int GameVersion = 4 * 1024;

    /// <summary>"GameSettings": the coin table, payouts and products (the shipped one is about 2 kB).</summary>
    public const int GameSettings = 1024 * 1024;

    /// <summary>"Users"/uid: the player's record with its whole history.</summary>
    public const int PlayerRecord = 8 * 1024 * 1024;

    /// <summary>Any other node the game reads (a request, a transaction).</summary>
    public const int OtherNode = 1024 * 1024;

    /// <summary>An operator's db command reads whole trees: as large as an import may be.</summary>
    public const int OperatorRead = 256 * 1024 * 1024;

    /// <summary>An answer of the sign-in services (accounts, token refresh, Google's token endpoint).</summary>
    public const int AuthReply = 64 * 1024;

    /// <summary>The text of an error answer; only its first part is read past this.</summary>
    public const int ErrorText = 16 * 1024;

    /// <summary>The limit for a read of the game's database at <paramref name="path"/> (keys joined by '/').</summary>
    public static int ForGameRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var top = path.Split('/', 2)[0];
        return top switch
        {
            "GameVersion" => GameVersion,
            "GameSettings" => GameSettings,
            "Users" when path.Contains('/', StringComparison.Ordinal) => PlayerRecord,
            _ => OtherNode,
        };
    }
}
