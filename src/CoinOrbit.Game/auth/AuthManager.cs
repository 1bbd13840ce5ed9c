/*
 * Runs a player's sign-in from start-up to the moment the database manager takes over. Awake keeps
 * one manager per world, and Start then builds the Google configuration, looks up the services and
 * starts the database's version read, so the sign-in methods need Start to have run. Each sign-in
 * starts a service task and passes it through OnMainThread to a completion that sorts out
 * cancelled and failed tasks before it reads the result. Success goes to the database manager as a
 * user id followed by a record check, creation or read; failure goes to the world's session
 * reports as a message and a hint. A Google sign-in takes two such tasks, first the plugin's and
 * then the authentication service's.
 */
using CoinOrbit.Platform;
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Auth;

/// <summary>
/// The single authentication manager: starts the service clients, signs players up and in with
/// e-mail and password or a Google account, reports failures with the texts the player reads and hands
/// every signed-in user to the database manager. Created with the login scene, kept for the run.
/// </summary>
public sealed class AuthManager : Component, IAutoSignIn
{
    /// <summary>The OAuth web client identifier of the game's Google sign-in.</summary>
    public static readonly string DefaultGoogleWebClientId = new Platform.DeploymentSettings().GoogleWebClientId;

    private const string SomethingWentWrong = "Something went wrong";

    /// <summary>The authentication manager of the world whose code is running; components keep their own.</summary>
    public static AuthManager? Instance => World.Current?.Singles.Find<AuthManager>();

    public HostedApp? app;
    /// <summary>
    /// Null until InitializeFirebase runs, and still null afterwards when the world has no service;
    /// the sign-in methods reach it through RequireAuth for that reason.
    /// </summary>
    public IAuthService? auth;
    /// <summary>
    /// Read once, when Start builds the configuration; a different identifier has to be set before
    /// then to count.
    /// </summary>
    public string googleWebClientId = DefaultGoogleWebClientId;
    public GoogleSignInConfiguration? configuration;

    /// <summary>
    /// Set by the first Start that gets past its check, so the start-up chain and the scene
    /// subscription happen once.
    /// </summary>
    private bool _started;

    /// <summary>
    /// Looked up at each use rather than stored, so a completion gets the manager registered when
    /// it runs, not the one from when its task began.
    /// </summary>
    private FirebaseDatabaseManager? Database => World.Singles.Find<FirebaseDatabaseManager>();

    private IGoogleSignIn? GoogleSignIn => World.GoogleSignIn();

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void Awake()
    {
        // The claim fails when another manager already holds the place, as when the login scene
        // loads again. The newcomer then destroys its own object and returns before it claims
        // IAutoSignIn or marks itself to outlive the scene.
        if (!World.Singles.Claim(this))
        {
            World.Destroy(gameObject);
            return;
        }

        World.Singles.Claim<IAutoSignIn>(this);

        World.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // Only the manager that holds the claim may start; a duplicate that lost in Awake stops
        // here even if its Start is still called.
        if (World.Singles.Find<AuthManager>() != this || _started)
        {
            return;
        }

        _started = true;
        configuration = new GoogleSignInConfiguration
        {
            WebClientId = googleWebClientId,
            RequestIdToken = true,
        };
        InitializeFirebase();
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // A duplicate leaves here without releasing anything, because the claims belong to the
        // manager that is still running.
        if (World.Singles.Find<AuthManager>() != this)
        {
            return;
        }

        World.Scenes.SceneLoaded -= OnSceneLoaded;
        World.Singles.Release(this);
        World.Singles.Release<IAutoSignIn>(this);
    }

    /// <summary>
    /// The start-up chain runs once per run, so a login scene loaded again (after a sign-out)
    /// would wait under its loading overlay for a sign-in that never starts: a login is needed.
    /// </summary>
    private void OnSceneLoaded(int index)
    {
        if (index == 0)
        {
            World.SessionReports().ReportLoginNeeded();
        }
    }

    /// <summary>
    /// A missing authentication service is logged but does not stop the method, so the database
    /// still starts and reads the game version. A missing database manager ends it.
    /// </summary>
    public void InitializeFirebase()
    {
        Log.Info("Initializing Firebase ...");
        app = HostedApp.DefaultInstance;
        auth = World.Auth();
        if (auth is null)
        {
            Log.Error("No authentication service is configured.");
        }

        var database = Database;
        if (database is null)
        {
            Log.Error("No database manager to start.");
            return;
        }

        // The references are set before the first read is asked for; keep this order.
        database.SetDBReferences();
        database.Read_GameVersion();
    }

    // ---- Google -----------------------------------------------------------------------------

    public void OnGoogleSignIn() => StartGoogleSignIn(silently: false);

    public void OnGoogleSignInSilently() => StartGoogleSignIn(silently: true);

    /// <summary>
    /// Shared by the button and the silent sign-in, which differ only in the plugin call and the
    /// log line; both end in OnGoogleAuthenticationFinished. The configuration is null until Start
    /// has run, so an earlier call logs an error and returns.
    /// </summary>
    private void StartGoogleSignIn(bool silently)
    {
        var plugin = GoogleSignIn;
        if (plugin is null || configuration is null)
        {
            Log.Error("No Google sign-in is configured.");
            return;
        }

        plugin.Configuration = configuration;
        // These flags are written again on every attempt, so a change made to the public
        // configuration object between attempts does not carry over.
        configuration.UseGameSignIn = false;
        configuration.RequestEmail = true;
        configuration.RequestIdToken = true;
        configuration.RequestProfile = true;
        Log.Info(silently ? "Calling GOOGLE - SignIn Silently" : "Calling GOOGLE - SignIn");
        var task = silently ? plugin.SignInSilently() : plugin.SignIn();
        OnMainThread(task, OnGoogleAuthenticationFinished);
    }

    /// <summary>
    /// Failure and cancellation are handled first because reading Result on such a task would
    /// throw. On success the session is reported as waiting, since the Google user still has to be
    /// exchanged for a signed-in user of the authentication service.
    /// </summary>
    public void OnGoogleAuthenticationFinished(Task<GoogleSignInUser> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsFaulted)
        {
            var first = task.Exception?.InnerExceptions.FirstOrDefault();
            if (first is null)
            {
                ShowError("Got Unexpected Error", "Please try again");
            }
            else if (first is GoogleSignInException error)
            {
                ShowError(GoogleSignInException.NameOf(error.Status) + " : " + error.Message, string.Empty);
            }

            return;
        }

        if (task.IsCanceled)
        {
            ShowError("Sign In Cancelled", string.Empty);
            return;
        }

        var user = task.Result;
        World.SessionReports().ReportWaiting();
        Firebase_GoogleLogin(user.IdToken, user.Email, user.GivenName);
    }

    public void Firebase_GoogleLogin(string? idToken, string? email, string? username)
    {
        var service = RequireAuth();
        if (service is null)
        {
            return;
        }

        var credential = GoogleAuthProvider.GetCredential(idToken, string.Empty);
        OnMainThread(service.SignInWithCredentialAsync(credential), task =>
        {
            if (task.IsCanceled)
            {
                Log.Error("SignInWithCredentialAsync was canceled.");
                ShowError(SomethingWentWrong, "Please try again Later");
                return;
            }

            if (task.IsFaulted)
            {
                Log.Error("SignInWithCredentialAsync encountered an error: " + task.Exception);
                ShowExceptionError(task);
                return;
            }

            // The user id is set before the record check, which is given only the e-mail and the
            // name.
            var database = Database!;
            database.SaveLoginType(LoginType.Google, string.Empty, string.Empty);
            database.SetUserId(task.Result.UserId);
            database.CheckUserInDatabase(email, username);
        });
    }

    // ---- e-mail -------------------------------------------------------------------------------

    public void Email_SignUp(string email, string password, string name)
    {
        var service = RequireAuth();
        if (service is null)
        {
            return;
        }

        // Creating the account is only the first half: success stores the id, creates the player's
        // record and then goes through Email_SignIn with the same e-mail and password. That second
        // call saves the login type, updates the login time and reads the player data, so none of
        // it is repeated here.
        OnMainThread(service.CreateUserWithEmailAndPasswordAsync(email, password), task =>
        {
            if (task.IsCanceled)
            {
                Log.Info("CreateUserWithEmailAndPasswordAsync was canceled.");
                ShowError("Sign Up Cancelled", string.Empty);
                return;
            }

            if (task.IsFaulted)
            {
                Log.Info("CreateUserWithEmailAndPasswordAsync encountered an error: " + task.Exception);
                ShowExceptionError(task);
                return;
            }

            var user = task.Result;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Firebase user created successfully: {0} ({1})", user.DisplayName, user.UserId));
            var database = Database!;
            database.SetUserId(user.UserId);
            database.CreateUserInDB(email, name, string.Empty);
            Log.Info("data set complete");
            Email_SignIn(email, password);
        });
    }

    public void Email_SignIn(string email, string password)
    {
        var service = RequireAuth();
        if (service is null)
        {
            return;
        }

        OnMainThread(service.SignInWithEmailAndPasswordAsync(email, password), task =>
        {
            if (task.IsCanceled)
            {
                Log.Error("SignInWithEmailAndPasswordAsync was canceled.");
                ShowError(SomethingWentWrong, "Please try again.");
                return;
            }

            if (task.IsFaulted)
            {
                Log.Error("SignInWithEmailAndPasswordAsync encountered an error: " + task.Exception);
                ShowExceptionError(task);
                return;
            }

            var user = task.Result;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
            var database = Database!;
            database.SaveLoginType(LoginType.Email, email, password);
            // The id comes before the login time and the player read, as neither call is told
            // whose record it concerns.
            database.SetUserId(user.UserId);
            database.UpdateUserLogInTime();
            database.Read_PlayerData();
        });
    }

    // ---- failures -----------------------------------------------------------------------------

    /// <summary>Shows the first error of the failure that carries an error code; logs every one up to it.</summary>
    public void ShowExceptionError(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        // Exception is null for a task that has not failed, so there is nothing to show.
        if (task.Exception is null)
        {
            return;
        }

        // Flatten unpacks nested aggregates, so a coded error inside another aggregate is found
        // too. Given an uncoded error followed by WrongPassword and InvalidEmail, the loop logs
        // the first, shows "Invalid Email or Password" for the second and never reaches the third.
        foreach (var error in task.Exception.Flatten().InnerExceptions)
        {
            if (error is not AuthException coded)
            {
                Log.Info("Firebase Ex ");
                continue;
            }

            Log.Info("Firebase Ex " + coded);
            Log.Info("Error Code : " + AuthException.NameOf(coded.ErrorCode));
            var message = GetErrorMessage(coded.ErrorCode);
            Log.Info("Error Message : " + message);
            ShowError(message, string.Empty);
            return;
        }
    }

    /// <summary>
    /// The cast accepts any number, so a code without an arm of its own, known to the enum or not,
    /// gets the general text in the last arm.
    /// </summary>
    public static string GetErrorMessage(int errorCode) => (AuthError)errorCode switch
    {
        AuthError.AccountExistsWithDifferentCredentials => "Account Not Exist",
        AuthError.EmailAlreadyInUse => "Email Already In Use",
        AuthError.InvalidEmail => "Invalid Email",
        AuthError.WrongPassword => "Invalid Email or Password",
        AuthError.UserNotFound => "User Not Found",
        AuthError.WeakPassword => "Password Is Too Weak Or Empty",
        AuthError.MissingEmail => "Enter Email Address",
        AuthError.MissingPassword => "Enter Your Password",
        _ => "Something Went Wrong\n Try Again",
    };

    /// <summary>
    /// Only returns the text and shows nothing; an error without a code comes back as its full
    /// ToString, not as the general text.
    /// </summary>
    public string GetErrorMessage(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Log.Info(error.ToString());
        return error is AuthException coded ? GetErrorMessage(coded.ErrorCode) : error.ToString();
    }

    // ---- sign-out -----------------------------------------------------------------------------

    public void SignOut() => auth?.SignOut();

    /// <summary>
    /// Ends the plugin's session only; the authentication service's session is ended separately by
    /// SignOut.
    /// </summary>
    public void GoogleSignOut() => GoogleSignIn?.SignOut();

    public void GoogleDisconnect() => GoogleSignIn?.Disconnect();

    // ---- helpers ------------------------------------------------------------------------------

    private IAuthService? RequireAuth()
    {
        if (auth is null)
        {
            Log.Error("No authentication service is configured.");
        }

        return auth;
    }

    /// <summary>Runs the completion on the main thread, in the frame after the task ends.</summary>
    private void OnMainThread<T>(Task<T> task, Action<Task<T>> completion)
    {
        // The dispatcher is fetched here, on the caller's thread, because the continuation may run
        // on whichever thread ends the task. That continuation only posts, which keeps running it
        // synchronously cheap, and the default scheduler keeps it independent of the caller's. It
        // runs for success, failure and cancellation alike, so each completion must check the
        // task's state itself.
        var dispatcher = World.Dispatcher;
        task.ContinueWith(
            finished => dispatcher.Post(() => completion(finished)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void ShowError(string message, string solution) => World.SessionReports().ReportFailed(message, solution);
}
