using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// The Auth emulator of firebase-tools (tools/fbpeer/auth-emulator.js) for project
/// demo-coinorbit on a free port: an independent peer for the identity-toolkit and secure-token
/// calls. Its admin calls (the project owner's) disable and delete accounts and switch e-mail
/// enumeration protection.
/// </summary>
public sealed class AuthEmulator : IDisposable
{
    public const string Project = "demo-coinorbit";

    private readonly NodeScript _script = new("auth-emulator.js", "firebase-tools", TimeSpan.FromMinutes(2), Project);
    private readonly HttpClient _http = new();

    public Uri Root => new($"http://127.0.0.1:{_script.Port}/");

    /// <summary>The base of the identity-toolkit calls (config.json's firebaseAuthUrl).</summary>
    public Uri AuthUrl => new(Root, "identitytoolkit.googleapis.com/v1");

    /// <summary>The base of the secure-token calls (config.json's firebaseTokenUrl).</summary>
    public Uri TokenUrl => new(Root, "securetoken.googleapis.com/v1");

    public bool IsAlive => _script.IsAlive;

    public string Errors => _script.Errors;

    public void DisableAccount(string uid) => Owner("accounts:update", new JsonObject { ["localId"] = uid, ["disableUser"] = true });

    public void DeleteAccount(string uid) => Owner("accounts:delete", new JsonObject { ["localId"] = uid });

    /// <summary>With protection on, a wrong e-mail and a wrong password answer alike (INVALID_LOGIN_CREDENTIALS).</summary>
    public void SetEnumerationProtection(bool on) =>
        Send(HttpMethod.Patch, new Uri(Root, $"emulator/v1/projects/{Project}/config"), new JsonObject { ["emailPrivacyConfig"] = new JsonObject { ["enableImprovedEmailPrivacy"] = on } });

    private void Owner(string method, JsonObject body) => Send(HttpMethod.Post, new Uri(Root, $"identitytoolkit.googleapis.com/v1/projects/{Project}/{method}"), body);

    private void Send(HttpMethod method, Uri url, JsonObject body)
    {
        using var request = new HttpRequestMessage(method, url) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "owner");
        using var response = _http.Send(request);
        Assert.True(response.IsSuccessStatusCode, $"{method} {url.AbsolutePath}: {(int)response.StatusCode} {response.Content.ReadAsStringAsync().Result}");
    }

    public void Dispose()
    {
        _http.Dispose();
        _script.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class AuthEmulatorCollection : ICollectionFixture<AuthEmulator>
{
    // One emulator for the classes that need it: it takes some seconds of CPU to start.
    public const string Name = "Auth emulator";
}
