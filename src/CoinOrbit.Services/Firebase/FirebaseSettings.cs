/*
 * Turns config.json into the endpoints and keys the hosted backend runs with. Load parses the file
 * once, then its local functions Text and Url pick out single values and add complaints to one
 * shared list, while absent required keys are gathered into a single message. Which keys are
 * required depends on whether a player or an operator is running. Load reports through the list
 * instead of throwing for the failures it expects, so a caller has to look at the problems before
 * using the returned object.
 */
using System.Net;
using System.Text.Json;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// The hosted project's settings, read from the same config.json as the deployment settings.
/// Nothing here has a usable default: a run with the hosted backend names what is missing and
/// stops rather than falling back to the embedded store.
/// </summary>
public sealed class FirebaseSettings
{
    /// <summary>
    /// Names looked up in config.json. Load matches them without regard to case, and its messages
    /// show them as spelled here.
    /// </summary>
    public const string ApiKeyKey = "firebaseApiKey";
    public const string DatabaseUrlKey = "firebaseDatabaseUrl";
    public const string GoogleClientIdKey = "googleDesktopClientId";
    public const string GoogleClientSecretKey = "googleDesktopClientSecret";
    public const string ServiceAccountFileKey = "firebaseServiceAccountFile";
    public const string AuthUrlKey = "firebaseAuthUrl";
    public const string TokenUrlKey = "firebaseTokenUrl";
    public const string GoogleAuthorizeUrlKey = "googleAuthorizeUrl";
    public const string GoogleTokenUrlKey = "googleTokenUrl";

    /// <summary>
    /// Used when the matching key is absent, so a config file names these endpoints only to point
    /// them elsewhere, such as at a local test server.
    /// </summary>
    public const string DefaultAuthUrl = "https://identitytoolkit.googleapis.com/v1";
    public const string DefaultTokenUrl = "https://securetoken.googleapis.com/v1";
    public const string DefaultGoogleAuthorizeUrl = "https://accounts.google.com/o/oauth2/v2/auth";
    public const string DefaultGoogleTokenUrl = "https://oauth2.googleapis.com/token";

    /// <summary>The project's Web API key.</summary>
    public string? ApiKey { get; init; }

    /// <summary>The database's base URL, e.g. https://NAME-default-rtdb.europe-west1.firebasedatabase.app.</summary>
    public Uri? DatabaseUrl { get; init; }

    /// <summary>The desktop OAuth client of the Google sign-in.</summary>
    public string? GoogleClientId { get; init; }

    /// <summary>The desktop client's secret; Google issues one to installed apps and it is not confidential there.</summary>
    public string? GoogleClientSecret { get; init; }

    /// <summary>An operator's service-account key file, for the db commands only.</summary>
    public string? ServiceAccountFile { get; init; }

    /// <summary>
    /// The initial value is what remains when Load returns early with an empty object, so the four
    /// endpoint URLs are non-null even then.
    /// </summary>
    public Uri AuthUrl { get; init; } = new(DefaultAuthUrl);

    public Uri TokenUrl { get; init; } = new(DefaultTokenUrl);

    public Uri GoogleAuthorizeUrl { get; init; } = new(DefaultGoogleAuthorizeUrl);

    public Uri GoogleTokenUrl { get; init; } = new(DefaultGoogleTokenUrl);

    /// <summary>
    /// Reads the keys from <paramref name="configFile"/>. Problems (a missing file or key, a URL
    /// that is not HTTPS) are listed in <paramref name="problems"/>; the settings are usable only
    /// when it is empty. <paramref name="operator"/> needs the service-account file instead of the
    /// Google client.
    /// </summary>
    public static FirebaseSettings Load(string configFile, bool @operator, out IReadOnlyList<string> problems)
    {
        var list = new List<string>();
        // The caller gets the same list that the code below keeps filling. The local functions use
        // the variable because C# does not let them capture an out parameter.
        problems = list;
        if (!File.Exists(configFile))
        {
            list.Add($"{configFile} does not exist; the hosted backend needs {RequiredKeys(@operator)} there.");
            return new FirebaseSettings();
        }

        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(configFile), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The clone outlives the document, which is disposed at the end of this block; reading
            // an uncloned element afterwards would throw.
            root = document.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            list.Add($"{configFile} could not be read: {e.Message}");
            return new FirebaseSettings();
        }

        // EnumerateObject throws on any other kind of value, so an array or a bare string has to
        // stop here.
        if (root.ValueKind != JsonValueKind.Object)
        {
            list.Add($"{configFile} must hold a JSON object.");
            return new FirebaseSettings();
        }

        // Returns the first property whose name matches, trimmed. Null and "" count as absent
        // without a complaint; a number or an object adds a problem and also gives null, so for a
        // required text key it is reported as missing too.
        string? Text(string key)
        {
            foreach (var property in root.EnumerateObject())
            {
                if (string.Equals(property.Name, key, StringComparison.OrdinalIgnoreCase))
                {
                    if (property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { Length: > 0 } s)
                    {
                        return s.Trim();
                    }

                    if (property.Value.ValueKind is not (JsonValueKind.Null or JsonValueKind.String))
                    {
                        list.Add($"{key} in {configFile} must be text.");
                    }

                    return null;
                }
            }

            return null;
        }

        Uri? Url(string key, string? fallback)
        {
            // The fallback replaces an absent value only. A value that is present but rejected
            // below gives null and leaves its problem in the list.
            var text = Text(key) ?? fallback;
            if (text is null)
            {
                return null;
            }

            // An absolute URI can have any scheme, such as ftp or file, so the scheme is checked
            // separately.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                list.Add($"{key} in {configFile} is not an http(s) URL: {text}");
                return null;
            }

            // Tokens travel in these requests: plain HTTP only to a peer on this machine.
            if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            {
                list.Add($"{key} in {configFile} must use https (plain http is allowed only for a server on this machine): {text}");
                return null;
            }

            return uri;
        }

        var missing = new List<string>();
        var apiKey = Text(ApiKeyKey);
        var databaseUrl = Url(DatabaseUrlKey, null);
        var clientId = Text(GoogleClientIdKey);
        var serviceAccount = Text(ServiceAccountFileKey);
        // An operator's requests are authorised by the service account, so only a player's run
        // needs the Web API key.
        if (apiKey is null && !@operator)
        {
            missing.Add(ApiKeyKey);
        }

        // A URL that is present but was rejected has already been reported by Url. Checking the
        // key itself keeps an ftp address, for example, from being listed as missing as well.
        if (databaseUrl is null && !HasKey(root, DatabaseUrlKey))
        {
            missing.Add(DatabaseUrlKey);
        }

        if (@operator)
        {
            if (serviceAccount is null)
            {
                missing.Add(ServiceAccountFileKey);
            }
        }
        else if (clientId is null)
        {
            missing.Add(GoogleClientIdKey);
        }

        if (missing.Count > 0)
        {
            list.Add($"{configFile} is missing {string.Join(", ", missing)} for the hosted backend.");
        }

        // A relative path is taken from the config file's folder, not the working directory:
        // key.json beside /data/config.json becomes /data/key.json. Whether the file exists is not
        // checked here.
        if (serviceAccount is not null && !Path.IsPathRooted(serviceAccount))
        {
            serviceAccount = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(configFile))!, serviceAccount);
        }

        // The Text and Url calls in this initializer can still add problems, so the list is
        // complete only once Load returns. A rejected endpoint is replaced by its default to keep
        // the property non-null, but its problem stays listed.
        return new FirebaseSettings
        {
            ApiKey = apiKey,
            DatabaseUrl = databaseUrl is null ? null : WithTrailingSlash(databaseUrl),
            GoogleClientId = clientId,
            GoogleClientSecret = Text(GoogleClientSecretKey),
            ServiceAccountFile = serviceAccount,
            AuthUrl = Url(AuthUrlKey, DefaultAuthUrl) ?? new Uri(DefaultAuthUrl),
            TokenUrl = Url(TokenUrlKey, DefaultTokenUrl) ?? new Uri(DefaultTokenUrl),
            GoogleAuthorizeUrl = Url(GoogleAuthorizeUrlKey, DefaultGoogleAuthorizeUrl) ?? new Uri(DefaultGoogleAuthorizeUrl),
            GoogleTokenUrl = Url(GoogleTokenUrlKey, DefaultGoogleTokenUrl) ?? new Uri(DefaultGoogleTokenUrl),
        };
    }

    internal static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var address) && IPAddress.IsLoopback(address));

    /// <summary>
    /// Wording for the case where there is no file to inspect. It repeats by hand the rules Load
    /// applies to missing keys, so change both together.
    /// </summary>
    private static string RequiredKeys(bool @operator) => @operator
        ? $"{DatabaseUrlKey} and {ServiceAccountFileKey}"
        : $"{ApiKeyKey}, {DatabaseUrlKey} and {GoogleClientIdKey}";

    /// <summary>
    /// True only for a non-empty string, the same values Text would return.
    /// </summary>
    private static bool HasKey(JsonElement root, string key) =>
        root.EnumerateObject().Any(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0);

    /// <summary>
    /// RestTransport appends the node path straight to this URL, so "/ns" has to become "/ns/" or
    /// the first segment would run into it. A bare host already has the path "/" and is returned
    /// unchanged.
    /// </summary>
    private static Uri WithTrailingSlash(Uri uri) =>
        uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
}
