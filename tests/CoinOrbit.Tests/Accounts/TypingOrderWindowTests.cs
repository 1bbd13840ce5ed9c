using System.Text.Json.Nodes;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Embedded.Accounts;
using CoinOrbit.Services.Embedded.Google;
using CoinOrbit.Tests.Desktop;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Tests.Accounts;

/// <summary>
/// The sign-up form typed at 2 ms a key, as a password manager's auto-type does: e-mail, Tab,
/// name, Tab, password, Enter in one burst. Every character must reach the field it was typed
/// into, and Enter must come after the last of them.
/// </summary>
[Trait("Category", "Window")]
public sealed class TypingOrderWindowTests : IDisposable
{
    private const string Email = "speed.typist@example.com";
    private const string Name = "Speedy Typist";
    private const string Password = "fast-pass-2ms";

    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-typing-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task A_form_typed_at_2_ms_a_key_stores_exactly_what_was_typed()
    {
        string data = SignUp("typed-at-2ms.png", $"xdotool type --delay 2 $'{Email}\\t{Name}\\t{Password}\\n'");
        string log = File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log"));
        Assert.Contains("Firebase user created successfully:", log, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, log, StringComparison.Ordinal);

        // the player record holds the e-mail and the name exactly
        var texts = PlayerTexts(data);
        Assert.Contains(Email, texts);
        Assert.Contains(Name, texts);

        // and the account signs in with the password exactly as typed, and with no shorter one
        using var accounts = new LocalAccounts(data, new LocalGoogleTokens(new MemoryCredentialStore()));
        var user = await accounts.SignInWithEmailAndPasswordAsync(Email, Password);
        Assert.False(string.IsNullOrEmpty(user.UserId));
        accounts.SignOut();
        await Assert.ThrowsAnyAsync<Exception>(() => accounts.SignInWithEmailAndPasswordAsync(Email, Password[..^1]));
    }

    /// <summary>xdotool types a character the keyboard map lacks by binding it to a spare key for a
    /// moment; its text is read while that binding holds. Under load a client can read such a key
    /// after the binding has changed back, so each one is sent until the game has its character.</summary>
    [Fact]
    public void Characters_off_the_keyboard_map_arrive_as_typed()
    {
        const string Accented = "Zoé ünal €"; // no capital: Xlib reads a lone remapped keysym as lower case
        var keys = string.Join(' ', Accented.EnumerateRunes().Select(r =>
            (r.Value == ' ' ? "space" : char.IsAsciiLetter((char)r.Value) ? r.ToString() : $"U{r.Value:X4}")
            + "=" + r.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
        string data = SignUp("typed-accents.png", $"""
            xdotool type --delay 5 '{Email}'
            press Tab
            chars {keys}
            press Tab
            xdotool type --delay 5 $'{Password}\n'
            """);
        Assert.Contains(Accented, PlayerTexts(data));
    }

    [Fact]
    public void Text_copied_with_ctrl_c_is_pasted_with_ctrl_v_through_the_system_clipboard()
    {
        string data = SignUp("copied-name.png", $$"""
            xdotool type --delay 10 '{{Email}}'
            hold ctrl+a
            hold ctrl+c
            # the copy reaches the system clipboard at the start of the next frame
            after_frames 2
            hold Tab
            hold ctrl+v
            xdotool type --delay 10 $'\t{{Password}}\n'
            """);
        var texts = PlayerTexts(data);
        Assert.Equal(2, texts.Count(t => t == Email)); // the e-mail, and the name pasted from it
    }

    /// <summary>Opens the sign-up form, focuses its e-mail field and runs <paramref name="typing"/>.</summary>
    private string SignUp(string shot, string typing)
    {
        string data = Path.Combine(_dir, "data");
        string shots = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens", "accounts");
        Directory.CreateDirectory(shots);
        string script = $$"""
            "$GAME" --data-dir '{{data}}' --frames 600 --screenshot '{{Path.Combine(shots, shot)}}' &
            game=$!
            log='{{data}}/logs/coinorbit.log'
            find_window
            open_sign_up
            {{typing}}
            wait_log "Go to Game Scene"
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return data;
    }

    /// <summary>The texts of the one player record in the store.</summary>
    private List<string> PlayerTexts(string data)
    {
        string export = Path.Combine(_dir, "export.json");
        var exported = GameProcess.Run(["--data-dir", data, "db", "export", export], TimeSpan.FromMinutes(1));
        Assert.True(exported.ExitCode == 0, exported.Stderr);
        static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        var record = Records(JsonNode.Parse(File.ReadAllText(export))!)
            .Single(o => o.Any(p => Str(p.Value)?.Contains("@example.com", StringComparison.Ordinal) == true));
        return record.Select(p => Str(p.Value)).OfType<string>().ToList();
    }

    private static IEnumerable<JsonObject> Records(JsonNode node)
    {
        if (node is JsonObject o)
        {
            yield return o;
            foreach (var (_, child) in o)
            {
                if (child != null)
                    foreach (var x in Records(child)) yield return x;
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a)
            {
                if (child != null)
                    foreach (var x in Records(child)) yield return x;
            }
        }
    }
}
