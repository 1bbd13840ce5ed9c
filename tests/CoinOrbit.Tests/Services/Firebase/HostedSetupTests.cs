/*
 * Checks how the hosted backend's config.json is read and how the operator's db commands behave
 * with it, judged by exit codes, captured output and what a fake server received. A test writes
 * its settings to Config in a fresh temporary folder, then calls the command line, the settings
 * loader or a command class directly. In these tests 0 means done and 2 means refused. The two
 * writers gather output for a whole test, so text from earlier commands stays in them until it is
 * cleared. The last test runs the review on the embedded store instead.
 */
using System.Security.Cryptography;
using System.Text.Json;
using CoinOrbit.Desktop.Cli;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Composition;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Services.Firebase;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>config.json for the hosted backend, the command line's refusal without it, and the operator's commands.</summary>
public sealed class HostedSetupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-hosted-").FullName;
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only the path is computed here. The file exists once a test has written it, and the case
    /// without a config depends on that.
    /// </summary>
    private string Config => Path.Combine(_dir, "config.json");

    /// <summary>
    /// A null config means that no file is written at all. The other cases each carry one kind of
    /// defect: absent settings, plain http to a remote host, text that is no URL, a number where a
    /// string belongs, and broken JSON. The expected text is a fragment of the error output, so
    /// "{}" must list the three missing names in that order.
    /// </summary>
    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{}", "missing firebaseApiKey, firebaseDatabaseUrl, googleDesktopClientId")]
    [InlineData("""{"firebaseApiKey":"k","googleDesktopClientId":"c"}""", "missing firebaseDatabaseUrl")]
    [InlineData("""{"firebaseApiKey":"k","googleDesktopClientId":"c","firebaseDatabaseUrl":"http://db.example.com"}""", "must use https")]
    [InlineData("""{"firebaseApiKey":"k","googleDesktopClientId":"c","firebaseDatabaseUrl":"not a url"}""", "is not an http(s) URL")]
    [InlineData("""{"firebaseApiKey":5,"googleDesktopClientId":"c","firebaseDatabaseUrl":"https://x.firebaseio.com"}""", "firebaseApiKey in")]
    [InlineData("{ broken", "could not be read")]
    public void The_hosted_backend_without_its_settings_exits_2_and_names_what_is_missing(string? config, string expected)
    {
        if (config is not null)
        {
            File.WriteAllText(Config, config);
        }

        var code = CommandLine.Run(["--data-dir", _dir, "--backend", "firebase"], _stdout, _stderr);
        Assert.Equal(2, code);
        Assert.Contains(expected, _stderr.ToString(), StringComparison.Ordinal);
        // A refused start must not create the embedded database file, or play would go on in a
        // local store the user had not chosen.
        Assert.False(File.Exists(Path.Combine(_dir, EmbeddedRealtimeDatabase.FileName)), "nothing fell back to the embedded store");
    }

    [Fact]
    public void Complete_settings_are_read_with_local_endpoints_allowed_only_on_this_machine()
    {
        File.WriteAllText(Config, """
            { "firebaseApiKey": "AIza-test", "firebaseDatabaseUrl": "https://demo-default-rtdb.europe-west1.firebasedatabase.app",
              "googleDesktopClientId": "123.apps.googleusercontent.com", "googleDesktopClientSecret": "s",
              "firebaseAuthUrl": "http://127.0.0.1:9099/v1", "firebaseServiceAccountFile": "keys/operator.json" }
            """);
        var settings = FirebaseSettings.Load(Config, @operator: false, out var problems);
        Assert.Empty(problems);
        // Uri gives an address without a path the path "/", so the text comes back one character
        // longer than it was written. The auth address has the path /v1 and stays as it is.
        Assert.Equal("https://demo-default-rtdb.europe-west1.firebasedatabase.app/", settings.DatabaseUrl!.ToString());
        Assert.Equal("http://127.0.0.1:9099/v1", settings.AuthUrl.ToString());
        // The config does not mention a token address, so the default one applies.
        Assert.Equal(new Uri(FirebaseSettings.DefaultTokenUrl), settings.TokenUrl);
        // The relative path is resolved against the folder that holds config.json.
        Assert.Equal(Path.Combine(_dir, "keys", "operator.json"), settings.ServiceAccountFile);

        // The same file has to satisfy the operator's requirements too, which include the service
        // account file.
        FirebaseSettings.Load(Config, @operator: true, out problems);
        Assert.Empty(problems);
    }

    [Fact]
    public void Operator_commands_need_the_service_account_key()
    {
        File.WriteAllText(Config, """{"firebaseDatabaseUrl":"https://x.firebaseio.com"}""");
        var code = CommandLine.Run(["--data-dir", _dir, "--backend", "firebase", "db", "get", "GameVersion"], _stdout, _stderr);
        Assert.Equal(2, code);
        Assert.Contains("firebaseServiceAccountFile", _stderr.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The steps build on one another on a single server: a set and a get, an import that supplies
    /// the request, the listing, the review and finally an export of the result.
    /// </summary>
    [Fact]
    public void Operator_commands_read_write_import_export_and_review_through_the_rest_client()
    {
        using var server = new FakeFirebase();
        using var rsa = RSA.Create(2048);
        server.ServiceAccountKey = rsa;
        var keyFile = Path.Combine(_dir, "operator.json");
        File.WriteAllText(keyFile, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["type"] = "service_account",
            ["client_email"] = "ops@demo.iam.gserviceaccount.com",
            ["private_key"] = rsa.ExportPkcs8PrivateKeyPem(),
            ["token_uri"] = server.ServiceTokenUrl.ToString(),
        }));
        File.WriteAllText(Config, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["firebaseDatabaseUrl"] = server.DatabaseUrl.ToString(),
            ["firebaseServiceAccountFile"] = "operator.json",
        }));
        server.Rules = (uid, _, _) => false; // an operator's token passes the rules, a player's would not
        var paths = new DataPaths(_dir);
        int Db(params string[] args) => FirebaseDbCommands.Run(args, paths, _stdout, _stderr);

        Assert.True(Db("set", "GameVersion", "\"0.1\"") == 0, _stderr.ToString());
        Assert.Equal("\"0.1\"", server.Value("GameVersion"));
        Assert.Equal(0, Db("get", "/GameVersion"));
        Assert.Equal("\"0.1\"", _stdout.ToString().Trim());
        // A dot is not allowed in a database key and the second value is not JSON, so both are
        // refused with 2.
        Assert.Equal(2, Db("set", "Game.Version", "1"));
        Assert.Equal(2, Db("set", "GameVersion", "{not json"));

        var import = Path.Combine(_dir, "tree.json");
        // The reviewed request sits at index 1 of the player's list, behind another one that is
        // also waiting. A review that took the first entry, or the first waiting one, would change
        // the wrong item. "-Oother" has no node under Transactions, which is why the listing below
        // counts 1 and not 2.
        File.WriteAllText(import, """
            {"GameVersion":"0.1",
             "Transactions":{"-Oabc":{"_id":"-Oabc","_time":1,"userID":"u1","email":"a@example.com","amount":"2","cryptoID":"BTC","walletAddress":"bc1q","status":"WithdrawRequested"}},
             "Users":{"u1":{"balance":1,"myTransactions":[{"_id":"-Oother","status":"WithdrawRequested"},{"_id":"-Oabc","status":"WithdrawRequested"}]}}}
            """);
        Assert.Equal(0, Db("import", import));
        _stdout.GetStringBuilder().Clear();
        Assert.Equal(0, Db("withdrawals"));
        Assert.Contains("-Oabc  user u1  2 BTC  to bc1q", _stdout.ToString(), StringComparison.Ordinal);
        Assert.Contains("1 withdrawal requests wait for review.", _stdout.ToString(), StringComparison.Ordinal);

        // "Paid" is not an accepted status and "-Omissing" names no request. Both refusals have to
        // leave "-Oabc" undecided, or the valid review after them could not succeed.
        Assert.Equal(2, Db("review", "-Oabc", "Paid"));
        Assert.Equal(2, Db("review", "-Omissing", "Rejected"));
        Assert.Equal(0, Db("review", "-Oabc", "WithdrawComplete"));
        Assert.Equal("\"WithdrawComplete\"", server.Value("Transactions/-Oabc/status"));
        Assert.Equal("\"WithdrawComplete\"", server.Value("Users/u1/myTransactions/1/status"));
        Assert.Equal("\"WithdrawRequested\"", server.Value("Users/u1/myTransactions/0/status"));
        // Each node changed once, by a write conditional on the value the decision read.
        Assert.Single(server.Requests, r => r.Method == "PUT" && r.Path == "Users/u1");
        Assert.Single(server.Requests, r => r.Method == "PUT" && r.Path == "Transactions/-Oabc");

        var export = Path.Combine(_dir, "out.json");
        Assert.Equal(0, Db("export", export));
        using var exported = JsonDocument.Parse(File.ReadAllText(export));
        Assert.Equal("0.1", exported.RootElement.GetProperty("GameVersion").GetString());
        Assert.All(server.Requests, r => Assert.Equal("operator-token", r.Auth));
        // Operator commands leave no outbox file behind, so no write of theirs remains queued for
        // a later run.
        Assert.DoesNotContain(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories), f => f.EndsWith(Outbox.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void Hosted_operator_commands_refuse_as_the_embedded_ones_do_and_never_export_onto_their_key()
    {
        using var server = new FakeFirebase();
        using var rsa = RSA.Create(2048);
        server.ServiceAccountKey = rsa;
        var keyFile = Path.Combine(_dir, "operator.json");
        var key = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["type"] = "service_account",
            ["client_email"] = "ops@demo.iam.gserviceaccount.com",
            ["private_key"] = rsa.ExportPkcs8PrivateKeyPem(),
            ["token_uri"] = server.ServiceTokenUrl.ToString(),
        });
        File.WriteAllText(keyFile, key);
        File.WriteAllText(Config, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["firebaseDatabaseUrl"] = server.DatabaseUrl.ToString(),
            ["firebaseServiceAccountFile"] = "operator.json",
        }));
        var import = Path.Combine(_dir, "in.json");
        // A lone 0xE9 byte followed by a quote is not valid UTF-8, although the text around it is
        // well-formed JSON. The import has to refuse the file instead of storing a replacement
        // character.
        File.WriteAllBytes(import, [.. """{"a":"caf"""u8, 0xE9, .. "\"}"u8]);
        // These commands go through the whole command line, so its handling of options and errors
        // is covered as well.
        int Db(params string[] args) => CommandLine.Run(["--data-dir", _dir, "--backend", "firebase", "db", .. args], _stdout, _stderr);

        // Each entry is refused for its own reason: a bare number as the whole tree, a control
        // character in a path, undecodable input, an export onto the key file, an export onto the
        // config, and an unknown status.
        foreach (var refused in new[]
        {
            new[] { "set", "/", "5" },
            ["set", "Users/\u001b[31m", "1"],
            ["import", import],
            ["export", keyFile],
            ["export", Path.Combine(_dir, "config.json")],
            ["review", "-Oabc", "Paid"],
        })
        {
            // Clearing first means each command is judged by its own messages alone.
            _stderr.GetStringBuilder().Clear();
            Assert.Equal(2, Db(refused));
            var lines = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.NotEmpty(lines);
            Assert.All(lines, l => Assert.StartsWith("coinorbit: ", l, StringComparison.Ordinal));
            // The path's escape character must not be echoed raw, since a terminal would act on
            // it.
            Assert.DoesNotContain('\u001b', _stderr.ToString());
        }

        // The two exports must have been refused before the target was opened for writing, or the
        // key text would be gone.
        Assert.Equal(key, File.ReadAllText(keyFile));
        Assert.DoesNotContain(server.Requests, r => r.Method is "PUT" or "PATCH");
        // The hosted store is not seeded (the game does not seed it) and nothing is made beside config.json.
        _stdout.GetStringBuilder().Clear();
        Assert.Equal(0, Db("get", "GameSettings"));
        Assert.Equal("null", _stdout.ToString().Trim());
        // The exact listing would reveal a stray database, outbox or temporary file. Ordinal
        // sorting fixes the order whatever the culture or file system.
        Assert.Equal(["config.json", "in.json", "operator.json"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_withdrawal_review_works_on_the_embedded_store_too()
    {
        var db = new DbCommands();
        // Setting the root replaces the whole tree, so one command supplies both the request and
        // the player's copy of it.
        Assert.Equal(0, db.Run(["set", "/", """{"Transactions":{"k1":{"_id":"k1","userID":"u1","status":"WithdrawRequested"}},"Users":{"u1":{"myTransactions":[{"_id":"k1","status":"WithdrawRequested"}]}}}"""], _dir, _stdout, _stderr));
        Assert.Equal(0, db.Run(["review", "k1", "Blocked"], _dir, _stdout, _stderr));
        Assert.Equal(0, db.Run(["get", "Users/u1/myTransactions/0/status"], _dir, _stdout, _stderr));
        // Only the end is compared because the writer still holds whatever the earlier commands
        // printed.
        Assert.EndsWith("\"Blocked\"", _stdout.ToString().Trim(), StringComparison.Ordinal);
        _stdout.GetStringBuilder().Clear();
        // The decided request must have left the waiting list, which therefore counts 0.
        Assert.Equal(0, db.Run(["withdrawals"], _dir, _stdout, _stderr));
        Assert.Contains("0 withdrawal requests wait", _stdout.ToString(), StringComparison.Ordinal);
    }
}
