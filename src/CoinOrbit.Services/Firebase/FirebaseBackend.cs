/*
 * Wires the hosted backend together and owns the HTTP client its parts share. LoadSettings turns a
 * data folder's configuration into settings or throws, and Create takes those settings and builds
 * the accounts client, the database and the Google sign-in on one client. The database gets the
 * accounts client as its source of player IDs and tokens. Dispose ends the database's work before
 * it closes the connections.
 */
using System.Diagnostics;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Services.Firebase;

/// <summary>The settings were missing or unusable; the message names what to fix.</summary>
public sealed class FirebaseConfigurationException : Exception
{
    public FirebaseConfigurationException()
    {
    }

    public FirebaseConfigurationException(string message)
        : base(message)
    {
    }

    public FirebaseConfigurationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>The hosted backend's three services for one data folder, made from config.json.</summary>
public sealed class FirebaseBackend : IDisposable
{
    public const string Name = "firebase";

    /// <summary>
    /// Owned here: the database is handed this client, so it leaves disposing it to this class.
    /// </summary>
    private readonly HttpClient _http;

    private FirebaseBackend(HttpClient http, FirebaseSettings settings, FirebaseRealtimeDatabase database, FirebaseAuthClient auth, GoogleDesktopSignIn googleSignIn)
    {
        this._http = http;
        Settings = settings;
        Database = database;
        Auth = auth;
        GoogleSignIn = googleSignIn;
    }

    public FirebaseSettings Settings { get; }

    public FirebaseRealtimeDatabase Database { get; }

    public FirebaseAuthClient Auth { get; }

    public GoogleDesktopSignIn GoogleSignIn { get; }

    /// <summary>Reads the settings (the game's keys) or says what is wrong with them.</summary>
    public static FirebaseSettings LoadSettings(DataPaths paths, bool @operator = false)
    {
        var settings = FirebaseSettings.Load(Path.Combine(paths.Root, Platform.DeploymentSettings.FileName), @operator, out var problems);
        // Every problem found goes into one message, a line each, so two problems give two lines
        // and can be mended in one go.
        if (problems.Count > 0)
        {
            throw new FirebaseConfigurationException(string.Join(Environment.NewLine, problems));
        }

        return settings;
    }

    /// <summary>
    /// The database, accounts and Google sign-in of the hosted project. Throws
    /// <see cref="FirebaseConfigurationException"/> when config.json lacks a key.
    /// </summary>
    public static FirebaseBackend Create(FirebaseSettings settings, DataPaths paths, IMainThreadDispatcher dispatcher, ILog log, ICredentialStore credentials, Func<Uri, bool>? openBrowser = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(paths);
        var http = FirebaseHttp.CreateClient();
        var auth = new FirebaseAuthClient(settings, http, credentials, log);
        // DatabaseUrl must be set by now, as the "!" checks nothing at run time.
        var database = new FirebaseRealtimeDatabase(settings.DatabaseUrl!, paths.Root, auth, dispatcher, log, http);
        var google = new GoogleDesktopSignIn(settings, http, credentials, log, openBrowser ?? OpenSystemBrowser);
        log.Info($"Hosted backend: database {settings.DatabaseUrl!.GetLeftPart(UriPartial.Path)}, writes kept in {database.OutboxFile} until sent.");
        return new FirebaseBackend(http, settings, database, auth, google);
    }

    public void Dispose()
    {
        // The order matters: closing the database still tries to send waiting writes for a grace
        // period, and those requests need the client open.
        Database.Dispose();
        _http.Dispose();
    }

    /// <summary>The desktop's browser (see <see cref="Engine.Services.SystemShell"/>).</summary>
    public static bool OpenSystemBrowser(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var info = Engine.Services.SystemShell.OpenCommand(url);
        if (info is null)
        {
            return false;
        }

        try
        {
            // Disposing the Process releases only this program's handle; the browser keeps
            // running. Start gives null when no new process was started, which counts as not
            // opened.
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A failed launch becomes false, so the caller can react without handling exceptions.
            return false;
        }
    }
}
