/*
 * Drives the authentication manager through AuthScene, whose auth and Google services answer with
 * whatever task a test's Outcome delegate returns, and checks the shown texts, the captured log
 * and the recorded service calls. Outcome has to be set before the call under test. Completions of
 * those calls wait in the world's dispatcher until a frame runs, so tests use Until, which ticks
 * frames until a condition holds, before they assert. Disposing the scene also runs its
 * SceneChecks, so a test that provokes error lines sets ErrorLinesExpected first.
 */
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Tests.Accounts;

/// <summary>The authentication manager's outcomes with scripted services: texts, log lines, threads.</summary>
public sealed class AuthManagerTests
{
    /// <summary>
    /// The rows with the general text cover zero, a negative code, a very large one and gaps
    /// between the mapped codes, such as 7 and 13. Giving one of these codes its own text in
    /// AuthManager means changing its row here.
    /// </summary>
    [Theory]
    [InlineData(6, "Account Not Exist")]
    [InlineData(8, "Email Already In Use")]
    [InlineData(11, "Invalid Email")]
    [InlineData(12, "Invalid Email or Password")]
    [InlineData(14, "User Not Found")]
    [InlineData(23, "Password Is Too Weak Or Empty")]
    [InlineData(37, "Enter Email Address")]
    [InlineData(38, "Enter Your Password")]
    [InlineData(0, "Something Went Wrong\n Try Again")]
    [InlineData(-1, "Something Went Wrong\n Try Again")]
    [InlineData(1, "Something Went Wrong\n Try Again")]
    [InlineData(7, "Something Went Wrong\n Try Again")]
    [InlineData(9, "Something Went Wrong\n Try Again")]
    [InlineData(10, "Something Went Wrong\n Try Again")]
    [InlineData(13, "Something Went Wrong\n Try Again")]
    [InlineData(999, "Something Went Wrong\n Try Again")]
    public void Each_error_code_has_its_text(int code, string text) => Assert.Equal(text, AuthManager.GetErrorMessage(code));

    /// <summary>
    /// The failure carries two errors: one without a code, then a nested aggregate with
    /// WrongPassword before UserNotFound. The search logs the first, goes into the aggregate, takes
    /// its text from WrongPassword and stops, so UserNotFound is neither shown nor logged.
    /// </summary>
    [Fact]
    public void The_first_error_with_a_code_is_shown_and_every_error_up_to_it_is_logged()
    {
        using var scene = new AuthScene();
        scene.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        scene.Auth.Outcome = () => ScriptedAuth.Failed(
            new InvalidOperationException("no code here"),
            new AggregateException(new AuthException(AuthError.WrongPassword, "wrong"), new AuthException(AuthError.UserNotFound, "missing")));
        scene.Manager_Auth.Email_SignIn("ana@example.com", "secret1");

        scene.Until(() => scene.ErrorShown, "the error view");
        Assert.Equal("Invalid Email or Password", scene.ErrorMessage);
        Assert.Equal("", scene.ErrorSolution);
        // Start-up lines come first in the log, so everything before the first "Firebase Ex" line
        // is skipped. An error without a code logs the bare prefix; one with a code adds the
        // exception's own text, followed by the code and message lines.
        var lines = scene.Log.Infos.SkipWhile(l => !l.StartsWith("Firebase Ex", StringComparison.Ordinal)).ToList();
        Assert.Equal("Firebase Ex ", lines[0]);
        Assert.StartsWith("Firebase Ex " + typeof(AuthException).FullName + ": wrong", lines[1], StringComparison.Ordinal);
        Assert.Equal(["Error Code : WrongPassword", "Error Message : Invalid Email or Password"], lines.Skip(2).Take(2));
        // "missing" is the text of the UserNotFound error, so its absence proves the walk ended at
        // the first code.
        Assert.DoesNotContain(scene.Log.Infos, l => l.Contains("missing", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Errors, l => l.StartsWith("SignInWithEmailAndPasswordAsync encountered an error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The error view opens only when a code yields a text. Neither IOException nor
    /// TimeoutException has one, so the view stays closed and the overlay, switched on by the test,
    /// is not taken down.
    /// </summary>
    [Fact]
    public void A_failure_without_any_code_shows_nothing_and_leaves_the_overlay_up()
    {
        using var scene = new AuthScene();
        scene.Hub.LoadingView!.SetActive(true);
        scene.Auth.Outcome = () => ScriptedAuth.Failed(new IOException("disk"), new TimeoutException("slow"));
        scene.Manager_Auth.Email_SignUp("ana@example.com", "secret1", "Ana");

        // One bare prefix line is logged for each inner error, so two of them mean the whole
        // failure was walked. The extra frame after the wait gives a late error view the chance to
        // appear before the test asserts that none did.
        scene.Until(() => scene.Log.Infos.Count(l => l == "Firebase Ex ") == 2, "both errors logged");
        scene.World.Tick(1f / 60);
        Assert.False(scene.ErrorShown);
        Assert.True(scene.Hub.LoadingView.activeSelf);
        // A failed sign-up is logged at Info, unlike a failed sign-in, so this test does not set
        // ErrorLinesExpected.
        Assert.Contains(scene.Log.Infos, l => l.StartsWith("CreateUserWithEmailAndPasswordAsync encountered an error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: the call to make, the message, the solution text, the log line and its level.
    /// Sign-up differs from the other two: it has no solution text and logs at Info.
    /// </summary>
    public static TheoryData<string, string, string, string, LogLevel> Cancellations => new()
    {
        { "sign-up", "Sign Up Cancelled", "", "CreateUserWithEmailAndPasswordAsync was canceled.", LogLevel.Info },
        { "sign-in", "Something went wrong", "Please try again.", "SignInWithEmailAndPasswordAsync was canceled.", LogLevel.Error },
        { "credential", "Something went wrong", "Please try again Later", "SignInWithCredentialAsync was canceled.", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void A_cancelled_call_shows_its_own_texts_on_the_main_thread(string call, string message, string solution, string line, LogLevel level)
    {
        using var scene = new AuthScene();
        scene.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        // The scene starts with the overlay off. It is switched on here so that the closing check
        // proves the cancellation hid it.
        scene.Hub.LoadingView!.SetActive(true);
        scene.Auth.Outcome = ScriptedAuth.Cancelled;
        switch (call)
        {
            case "sign-up": scene.Manager_Auth.Email_SignUp("ana@example.com", "secret1", "Ana"); break;
            case "sign-in": scene.Manager_Auth.Email_SignIn("ana@example.com", "secret1"); break;
            default: scene.Manager_Auth.Firebase_GoogleLogin("token", "kim@example.com", "Kim"); break;
        }

        // The call ended on a worker; nothing is touched until a frame runs its completion.
        SpinWait.SpinUntil(() => scene.World.Dispatcher.PendingCount > 0, TimeSpan.FromSeconds(30));
        // The spin wait above runs no frames, so the completion is still queued here. Using Until
        // for that wait would tick the world and could run the completion too early for this
        // check.
        Assert.False(scene.ErrorShown);
        scene.Until(() => scene.ErrorShown, "the error view");
        Assert.Equal(message, scene.ErrorMessage);
        Assert.Equal(solution, scene.ErrorSolution);
        Assert.False(scene.Hub.LoadingView.activeSelf);
        Assert.True(scene.Log.Contains(level, line));
    }

    /// <summary>
    /// The shown text is the status, " : " and the exception's message. An enum value without a
    /// name formats as its number, which is why 12501 appears as digits.
    /// </summary>
    public static TheoryData<int, string> Statuses => new()
    {
        { 2, "Canceled : the player backed out" },
        { -1, "SuccessCached : the player backed out" },
        { 8, "NetworkError : the player backed out" },
        { 12501, "12501 : the player backed out" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void A_failed_google_sign_in_shows_the_status_name_and_the_message(int status, string shown)
    {
        using var scene = new AuthScene();
        scene.Google.Outcome = () => ScriptedGoogle.Failed(new GoogleSignInException((GoogleSignInStatusCode)status, "the player backed out"));
        scene.Manager_Auth.OnGoogleSignIn();

        scene.Until(() => scene.ErrorShown, "the error view");
        Assert.Equal(shown, scene.ErrorMessage);
        Assert.Equal("", scene.ErrorSolution);
        // A failed Google sign-in ends there: no credential sign-in reaches the auth service.
        Assert.Empty(scene.Auth.Calls);
    }

    [Fact]
    public void A_cancelled_google_sign_in_says_so_and_a_failure_that_is_not_the_plugin_s_shows_nothing()
    {
        using var scene = new AuthScene();
        scene.Google.Outcome = () => Task.FromCanceled<GoogleSignInUser>(new CancellationToken(canceled: true));
        scene.Manager_Auth.OnGoogleSignInSilently();
        scene.Until(() => scene.ErrorShown, "the error view");
        Assert.Equal("Sign In Cancelled", scene.ErrorMessage);
        Assert.Equal("", scene.ErrorSolution);

        // The view is still open from the cancellation. It is closed by hand so that the last
        // check speaks only for the second sign-in.
        scene.Hub.ErrorView!.gameObject.SetActive(false);
        scene.Google.Outcome = () => ScriptedGoogle.Failed(new InvalidOperationException("not the plugin's"));
        scene.Manager_Auth.OnGoogleSignIn();
        // This failure leaves nothing visible to wait for, so the wait is for the second recorded
        // sign-in and an empty dispatcher queue, with one more frame before the check.
        scene.Until(() => scene.Google.SignIns.Count == 2 && scene.World.Dispatcher.PendingCount == 0, "the second sign-in");
        scene.World.Tick(1f / 60);
        Assert.False(scene.ErrorShown);
    }

    [Fact]
    public void Each_google_sign_in_installs_the_configuration_and_hands_the_account_to_the_credential_sign_in()
    {
        using var scene = new AuthScene();
        scene.Google.Outcome = () => Task.FromResult(new GoogleSignInUser("g1", "id-token-1", "kim@example.com", "Kim Lee", "Kim", "Lee"));
        scene.Manager_Auth.OnGoogleSignIn();
        // Waiting for the first credential call before starting the silent sign-in keeps the order
        // of the recorded calls fixed for the checks below.
        scene.Until(() => scene.Auth.Calls.Count == 1, "the credential sign-in");
        scene.Manager_Auth.OnGoogleSignInSilently();
        scene.Until(() => scene.Auth.Calls.Count == 2, "the second credential sign-in");

        Assert.Equal(["interactive", "silent"], scene.Google.SignIns.Select(s => s.Kind));
        // The configuration is checked for each sign-in, so the silent path has to install it just
        // as the interactive one does.
        Assert.All(scene.Google.SignIns, s =>
        {
            Assert.Equal("coinorbit-desktop.local-google.coinorbit", s.Seen.WebClientId);
            Assert.True(s.Seen.RequestIdToken && s.Seen.RequestEmail && s.Seen.RequestProfile);
            Assert.False(s.Seen.UseGameSignIn);
        });
        Assert.Same(scene.Manager_Auth.configuration, scene.Google.Configuration);
        Assert.Equal(("credential", "id-token-1", (string?)null), scene.Auth.Calls[0]);
        Assert.True(scene.Hub.LoadingView!.activeSelf);
        Assert.Contains("Calling GOOGLE - SignIn", scene.Log.Infos);
        Assert.Contains("Calling GOOGLE - SignIn Silently", scene.Log.Infos);
    }

    /// <summary>
    /// The scene's constructor has already created and ticked one manager, so the one added here is
    /// the duplicate. After a frame it is destroyed, and the registered instance is still the
    /// first.
    /// </summary>
    [Fact]
    public void A_second_manager_removes_itself_and_starts_nothing()
    {
        using var scene = new AuthScene();
        var first = scene.World.Singles.Find<AuthManager>();
        var again = scene.World.CreateObject("AuthManager").AddComponent<AuthManager>();
        scene.World.Tick(1f / 60);
        Assert.Same(first, scene.World.Singles.Find<AuthManager>());
        Assert.True(again.IsDestroyed);
        // The log covers the scene's whole life, so a single line means only the first manager
        // began initializing.
        Assert.Single(scene.Log.Infos, l => l == "Initializing Firebase ...");
    }

    [Theory]
    [InlineData(LoginType.Google, 1)]
    [InlineData(LoginType.Email, 0)]
    public void Sign_out_signs_out_of_google_only_after_a_google_sign_in(LoginType type, int googleSignOuts)
    {
        using var scene = new AuthScene(withDatabaseManager: true);
        // The key is stored beforehand so that its absence afterwards proves that SignOut removed
        // it.
        scene.Prefs.SetInt("LoginType", (int)type);
        scene.Manager!.loginType = type;
        scene.Manager.SignOut();
        scene.World.Tick(1f / 60);

        Assert.Equal(googleSignOuts, scene.Google.SignOutCount);
        Assert.False(scene.Prefs.HasKey("LoginType"));
        Assert.Equal(0, scene.World.Scenes.ActiveSceneIndex);
        // The database manager's SignOut does not call the auth service's sign-out for either
        // login type.
        Assert.Equal(0, scene.Auth.SignOutCount);
    }

    /// <summary>
    /// These three calls only pass through to a service. Unlike the database manager's SignOut,
    /// they keep the stored LoginType key, and counts of one each show that no call triggers
    /// another's operation.
    /// </summary>
    [Fact]
    public void The_sign_out_operations_reach_their_services_and_leave_the_login_record_alone()
    {
        using var scene = new AuthScene();
        scene.Prefs.SetInt("LoginType", 0);
        scene.Manager_Auth.SignOut();
        scene.Manager_Auth.GoogleSignOut();
        scene.Manager_Auth.GoogleDisconnect();
        Assert.Equal((1, 1, 1), (scene.Auth.SignOutCount, scene.Google.SignOutCount, scene.Google.DisconnectCount));
        Assert.True(scene.Prefs.HasKey("LoginType"));
    }

    [Fact]
    public void Quit_and_the_update_button_go_to_the_platform()
    {
        // Quit is handled by the database manager, which the scene creates only on request. The
        // fake platform records the quit and the opened address for the checks.
        using var scene = new AuthScene(withDatabaseManager: true);
        scene.Manager!.OnClick_Quit();
        scene.Hub.onClick_UpdateGame();
        Assert.Equal(1, scene.Platform.QuitCount);
        Assert.Equal(["https://store.coinorbit.example/coinorbit"], scene.Platform.OpenedUrls);
    }

    [Fact]
    public void The_error_object_form_gives_the_code_s_text_or_the_error_s_own_text()
    {
        using var scene = new AuthScene();
        Assert.Equal("User Not Found", scene.Manager_Auth.GetErrorMessage(new AuthException(AuthError.UserNotFound, "gone")));
        // The exception is never thrown, so it has no stack trace and its full text is
        // "System.InvalidOperationException: plain failure". That text, not the bare message, is
        // returned and also logged at Info.
        var plain = new InvalidOperationException("plain failure");
        Assert.Equal(plain.ToString(), scene.Manager_Auth.GetErrorMessage(plain));
        Assert.Contains(plain.ToString(), scene.Log.Infos);
    }
}
