using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Accounts;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// The whole game, headless, with --backend firebase against independent peers only: accounts
/// on the Auth emulator of firebase-tools, the tree on firebase-server, a second device played
/// by the firebase JS SDK.
/// </summary>
[Collection(AuthEmulatorCollection.Name)]
public sealed class HostedPeersGameTests : IDisposable
{
    private readonly NodePeer _server = new();
    private readonly HttpClient _http = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("coinorbit-hosted-peers-").FullName;

    public HostedPeersGameTests(AuthEmulator emulator)
    {
        Put("GameVersion", "\"0.1\"");
        Put("GameSettings", GameSettingsSeed.Json);
        File.WriteAllText(Path.Combine(_folder, "config.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["firebaseApiKey"] = "any-key",
            ["firebaseDatabaseUrl"] = _server.DatabaseUrl.ToString(),
            ["googleDesktopClientId"] = "desktop-client",
            ["firebaseAuthUrl"] = emulator.AuthUrl.ToString(),
            ["firebaseTokenUrl"] = emulator.TokenUrl.ToString(),
        }));
    }

    public void Dispose()
    {
        _http.Dispose();
        Assert.True(_server.IsAlive, "firebase-server died during the test: " + _server.Errors);
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Put(string path, string json)
    {
        using var response = _http.PutAsync(new Uri(_server.DatabaseUrl, path + ".json"), new StringContent(json, Encoding.UTF8, "application/json")).Result;
        Assert.True(response.IsSuccessStatusCode);
    }

    private JsonObject? Stored(string path) => JsonNode.Parse(_http.GetStringAsync(new Uri(_server.DatabaseUrl, path + ".json")).Result) as JsonObject;

    [Fact]
    public void An_unknown_email_shows_its_text_then_sign_up_plays_saves_and_the_next_run_signs_in_by_itself()
    {
        var email = "ann" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        string uid;
        using (var app = new LoginApp(_folder, backend: FirebaseBackend.Name))
        {
            app.AtLoginView();
            app.SignInWithForm(email, "secret12");
            app.Until(() => app.ErrorShown, "the error view");
            Assert.Equal("User Not Found", app.ErrorMessage);
            foreach (var line in app.Log.Errors.Where(l => l.StartsWith("SignInWithEmailAndPasswordAsync encountered an error", StringComparison.Ordinal)).ToList())
            {
                app.Checks.Allow(line); // the refusal, logged as the game does
            }

            app.Press(Key.Enter); // the error view's OK
            app.Until(() => !app.ErrorShown, "the error view closed");

            app.SignUpWithForm(email, "Ann", "secret12");
            app.Until(() => app.InGameScene, "the game scene");
            uid = app.Manager.GetUserId()!;
            Assert.Equal(28, uid.Length); // the emulator's form of a user id

            app.Manager.playerData!.wallet.myWallet[0].UpdateBalance(-100); // a game's ticket cost, saved at once
            app.Until(() => app.App.Hosted!.Database.PendingWrites == 0 && Stored("Users/" + uid)?["wallet"]?["myWallet"]?[0]?["balance"]?.GetValue<double>() == 900, "the save reached firebase-server");
            var record = Stored("Users/" + uid)!;
            Assert.Equal("Ann", (string?)record["personelInfo"]!["Name"]);
            Assert.Equal(email, (string?)record["personelInfo"]!["Email"]);

            // A second device (the JS SDK) sets the tickets while this game is connected: the
            // composed database's listeners of the record hear it through the event stream.
            using (var device = new NodeScript("device.js", "firebase", TimeSpan.FromSeconds(30), _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                var heard = new List<JsonNode?>();
                app.App.Hosted!.Database.RootReference.Child("Users").Child(uid).ValueChanged += (_, e) => heard.Add(e.Snapshot.GetRawJsonValue() is { } json ? JsonNode.Parse(json) : null);
                app.Until(() => heard.Count > 0, "the record's first value");
                Assert.Equal("OK", device.Send($$"""{"set":"Users/{{uid}}/wallet/myWallet/0/balance","value":5555}"""));
                app.Until(() => heard[^1]?["wallet"]?["myWallet"]?[0]?["balance"]?.GetValue<double>() == 5555, "the second device's tickets through the stream");
            }

            app.AssertNoFaults();
        }

        using var second = new LoginApp(_folder, backend: FirebaseBackend.Name);
        second.Until(() => second.InGameScene, "the automatic sign-in of the next run, refreshed on the emulator");
        Assert.Equal(uid, second.Manager.GetUserId());
        Assert.Equal(5555, second.Manager.playerData!.wallet.myWallet[0].balance); // what the server held when this run read the record
    }
}
