/*
 * Checks the refusal of badly encoded arguments at two levels. One theory hands
 * TypedArguments.Problem the decoded strings together with the raw command line, or null for it,
 * and looks at which argument it names. The other starts the real program from a shell, which can
 * pass bytes a .NET string cannot carry, and compares the database dump before and after.
 */
using System.Text;
using CoinOrbit.Desktop.Cli;

namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// The operator commands take their arguments only as typed: bytes that are not UTF-8 (which
/// the runtime would hand over as U+FFFD) or half of a surrogate pair are refused, not stored.
/// </summary>
public sealed class TypedArgumentsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-typed-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Each row holds a label, the arguments as decoded, the whole command line as bytes, and the
    /// number of the refused argument, null when all pass. The number counts from 1 after the
    /// program's name, and after the dll behind dotnet: there db is 1, get 2 and the path 3.
    /// </summary>
    public static TheoryData<string, string[], byte[][]?, int?> Lines => new()
    {
        { "valid UTF-8 after the program's name", ["db", "set", "Users/é", "\"ü\""], [Bytes("coinorbit"), Bytes("db"), Bytes("set"), Bytes("Users/é"), Bytes("\"ü\"")], null },
        { "a 0xFF byte in the JSON text", ["db", "set", "GameVersion", "\"\uFFFD\""], [Bytes("coinorbit"), Bytes("db"), Bytes("set"), Bytes("GameVersion"), [(byte)'"', 0xFF, (byte)'"']], 4 },
        { "a surrogate's UTF-8 form in the path, behind the dotnet host", ["db", "get", "a\uFFFD\uFFFD"], [Bytes("dotnet"), Bytes("coinorbit.dll"), Bytes("db"), Bytes("get"), [(byte)'a', 0xED, 0xA0, 0x80]], 3 },
        { "a real U+FFFD typed as such", ["db", "get", "a\uFFFD"], [Bytes("coinorbit"), Bytes("db"), Bytes("get"), Bytes("a\uFFFD")], null },
        { "no command line to read: half a surrogate pair", ["db", "review", "k<half>", "Rejected"], null, 3 },
        { "no command line to read: a whole pair", ["db", "review", "k<half><low>", "Rejected"], null, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_first_argument_not_typed_as_valid_text_is_named(string what, string[] args, byte[][]? raw, int? refused)
    {
        // Made here: the test framework's own copy of the data would not keep half a pair.
        var typed = args.Select(a => a.Replace("<half>", "\ud83d", StringComparison.Ordinal).Replace("<low>", "\ude00", StringComparison.Ordinal)).ToArray();

        var problem = TypedArguments.Problem(typed, raw);

        // The space after the number keeps argument 3 from matching argument 30, and == true makes
        // a null problem fail where a refusal is expected.
        Assert.True(refused is null ? problem is null : problem?.StartsWith($"argument {refused} ", StringComparison.Ordinal) == true, $"{what}: {problem}");
    }

    [Theory]
    [InlineData("set", "GameVersion", @"'\042\377\042'")]
    [InlineData("set", @"'Users/a\377'", "1")]
    [InlineData("get", @"'Users/a\355\240\200'", null)]
    [InlineData("review", @"'k\377'", "Rejected")]
    [InlineData("review", "k1", @"'Rejected\377'")]
    public void A_db_command_given_bytes_that_are_not_utf8_exits_2_and_changes_nothing(string command, string first, string? second)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the bytes are read back from /proc
        }

        var data = Path.Combine(_dir, "data");
        // The record k1 exists before the command runs, so a review of it that went through would
        // have something to change.
        Assert.Equal(0, GameProcess.Run(["--data-dir", data, "db", "set", "Transactions/k1", """{"_id":"k1","userID":"u1","status":"WithdrawRequested"}"""], TimeSpan.FromSeconds(60)).ExitCode);
        var before = GameProcess.Run(["--data-dir", data, "db", "get", "/"], TimeSpan.FromSeconds(60)).Stdout;

        // A quoted argument goes through the shell's printf, which turns octal escapes into bytes:
        // 'k\377' arrives as 6B FF. Others are passed as they stand.
        string Arg(string a) => a.StartsWith('\'') ? $"\"$(printf {a})\"" : a;
        var r = GameProcess.RunShell($"\"$GAME\" --data-dir '{data}' db {command} {Arg(first)} {(second is null ? "" : Arg(second))}", TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("is not valid UTF-8 text; nothing was done.", r.Stderr, StringComparison.Ordinal);
        Assert.Equal(before, GameProcess.Run(["--data-dir", data, "db", "get", "/"], TimeSpan.FromSeconds(60)).Stdout);
    }
}
