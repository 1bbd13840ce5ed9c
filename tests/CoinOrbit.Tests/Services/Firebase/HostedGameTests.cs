/*
 * Runs the whole game without a display against FakeFirebase, which plays both the account service
 * and the database. The constructor seeds the public values, installs access rules and writes a
 * config.json that points the game at the local server. The test then signs up through the form,
 * changes a balance and waits for the save to arrive, and starts a second game on the same folder
 * to see it sign in unaided.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Accounts;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>The whole game, headless, composed with --backend firebase against the local protocol server.</summary>
public sealed class HostedGameTests : IDisposable
{
    private readonly FakeFirebase _server = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("coinorbit-hosted-game-").FullName;

    /// <summary>
    /// The rules compare whole path segments by appending a slash to both sides: for uid "a",
    /// "Users/a" and "Users/a/x" match, but "Users/ab" does not. Transactions can be written by a
    /// signed-in player but not read, and the server must be seeded first because config.json takes
    /// its addresses.
    /// </summary>
    public HostedGameTests()
    {
        // Values are given as raw JSON, so a string needs its own quotes inside the literal.
        _server.SetValue("GameVersion", "\"0.1\"");
        _server.SetValue("GameSettings", GameSettingsSeed.Json);
        // The shipped rules in small: own record only, public version and settings.
        _server.Rules = (uid, path, write) =>
            path.StartsWith("Users/", StringComparison.Ordinal) ? uid is not null && (path + "/").StartsWith("Users/" + uid + "/", StringComparison.Ordinal)
            : path.StartsWith("Transactions/", StringComparison.Ordinal) ? uid is not null && write
            : !write && (path == "GameVersion" || path == "GameSettings");
        File.WriteAllText(Path.Combine(_folder, "config.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["firebaseApiKey"] = FakeFirebase.ApiKey,
            ["firebaseDatabaseUrl"] = _server.DatabaseUrl.ToString(),
            ["googleDesktopClientId"] = "desktop-client",
            ["firebaseAuthUrl"] = _server.AuthUrl.ToString(),
            ["firebaseTokenUrl"] = _server.AuthUrl.ToString(),
        }));
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Sign_up_plays_and_saves_on_the_hosted_database_and_the_next_run_signs_in_by_itself()
    {
        string uid;
        // The block disposes the first game before the second one opens the same folder.
        using (var app = new LoginApp(_folder, backend: FirebaseBackend.Name))
        {
            Assert.NotNull(app.App.Hosted);
            app.AtLoginView();
            app.SignUpWithForm("ann@example.com", "Ann", "secret12");
            app.Until(() => app.InGameScene, "the game scene");
            uid = _server.Accounts["ann@example.com"].Uid;
            Assert.Equal(uid, app.Manager.GetUserId());

            app.Manager.playerData!.wallet.myWallet[0].UpdateBalance(-100); // a game's ticket cost, saved at once
            // Both conditions are needed: an empty queue shows nothing is left to send, and the
            // stored value shows the right balance arrived. The starting 1000 less 100 gives 900.
            app.Until(() => app.App.Hosted!.Database.PendingWrites == 0 && Stored(uid)?["wallet"]?["myWallet"]?[0]?["balance"]?.GetValue<double>() == 900, "the save reached the server");
            var record = Stored(uid)!;
            Assert.Equal(5000, record["balance"]!.GetValue<int>());
            // The server time, read back as its text by the game and saved again as that text.
            var created = long.Parse((string)record["createdAt"]!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(created, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Assert.Equal("Ann", (string?)record["personelInfo"]!["Name"]);
            app.AssertNoFaults();
        }

        // Each request for a user record must carry an ID token that the server issued to this
        // very player.
        Assert.All(_server.Requests.Where(r => r.Path.StartsWith("Users/", StringComparison.Ordinal)), r => Assert.Equal(uid, _server.IdTokens[r.Auth!]));

        // No form is filled in this time; the folder left by the first run is all that the second
        // is given.
        using var second = new LoginApp(_folder, backend: FirebaseBackend.Name);
        second.Until(() => second.InGameScene, "the automatic e-mail sign-in of the next run");
        Assert.Equal(900, second.Manager.playerData!.wallet.myWallet[0].balance);
    }

    /// <summary>
    /// Gives null while the record does not exist, so the polling condition above is simply false
    /// until the first save arrives.
    /// </summary>
    private JsonObject? Stored(string uid) => _server.Value("Users/" + uid) is { } json ? JsonNode.Parse(json)!.AsObject() : null;
}
