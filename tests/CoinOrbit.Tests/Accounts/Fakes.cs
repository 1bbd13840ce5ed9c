/*
 * Gives tests an email service and a Google plugin whose calls end as scripted and can be read
 * back afterwards. Both record the call first and then take its task from Outcome, so Outcome has
 * to be set beforehand; until it is, calls stay unfinished. The email fake runs the outcome on the
 * thread pool, while the Google fake hands the outcome's task straight to the caller, possibly
 * already finished.
 */
using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Tests.Accounts;

/// <summary>An authentication service whose calls end the way the test says, from a worker thread.</summary>
internal sealed class ScriptedAuth : IAuthService
{
    public List<(string Call, string? Email, string? Password)> Calls { get; } = new();

    /// <summary>The outcome of the next calls; null leaves them running.</summary>
    public Func<Task<AuthUser>>? Outcome { get; set; }

    /// <summary>
    /// Stays null throughout: a scripted sign-in does not set it, and SignOut writes null.
    /// </summary>
    public AuthUser? CurrentUser { get; private set; }

    public int SignOutCount { get; private set; }

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) => Record("create", email, password);

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) => Record("sign-in", email, password);

    /// <summary>
    /// The token takes the email slot of the record, as in ("credential", "id-token-1", null).
    /// </summary>
    public Task<AuthUser> SignInWithCredentialAsync(Credential credential) => Record("credential", credential.IdToken, null);

    public void SignOut()
    {
        SignOutCount++;
        CurrentUser = null;
    }

    public static Task<AuthUser> Cancelled() => Task.FromCanceled<AuthUser>(new CancellationToken(canceled: true));

    public static Task<AuthUser> Failed(params Exception[] errors)
    {
        var done = new TaskCompletionSource<AuthUser>();
        // Passing the whole array keeps the errors in order inside the task's exception;
        // Task.FromException could carry just one. An aggregate among them stays nested. An empty
        // array makes SetException throw.
        done.SetException(errors);
        return done.Task;
    }

    private Task<AuthUser> Record(string call, string? email, string? password)
    {
        Calls.Add((call, email, password));
        if (Outcome is null)
        {
            return new TaskCompletionSource<AuthUser>().Task;
        }

        // Ends on a worker, as a real service does.
        var outcome = Outcome;
        // The local copy ties the call to the outcome set when it was made, even if the test
        // replaces Outcome before the worker runs. Task.Run unwraps the inner task, so its
        // cancellation or errors become those of the returned task.
        return Task.Run(() => outcome());
    }
}

/// <summary>A Google sign-in plugin whose sign-ins end the way the test says.</summary>
internal sealed class ScriptedGoogle : IGoogleSignIn
{
    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>Copies of the configuration as each sign-in found it.</summary>
    public List<(string Kind, GoogleSignInConfiguration Seen)> SignIns { get; } = new();

    public Func<Task<GoogleSignInUser>> Outcome { get; set; } = () => new TaskCompletionSource<GoogleSignInUser>().Task;

    public int SignOutCount { get; private set; }

    public int DisconnectCount { get; private set; }

    public Task<GoogleSignInUser> SignIn() => Record("interactive");

    public Task<GoogleSignInUser> SignInSilently() => Record("silent");

    public void SignOut() => SignOutCount++;

    public void Disconnect() => DisconnectCount++;

    public static Task<GoogleSignInUser> Failed(params Exception[] errors)
    {
        var done = new TaskCompletionSource<GoogleSignInUser>();
        done.SetException(errors);
        return done.Task;
    }

    private Task<GoogleSignInUser> Record(string kind)
    {
        // A configuration must be installed before signing in; with none, reading it below throws.
        var c = Configuration!;
        SignIns.Add((kind, new GoogleSignInConfiguration
        {
            WebClientId = c.WebClientId,
            RequestIdToken = c.RequestIdToken,
            RequestEmail = c.RequestEmail,
            RequestProfile = c.RequestProfile,
            UseGameSignIn = c.UseGameSignIn,
        }));
        return Outcome();
    }
}
