/*
 * Plays login flows from the start of the scene to the game scene or the error view, on a
 * temporary data folder. Logins, accounts and records persist in that folder, so a second LoginApp
 * on the same path acts as the next start of the game. The tests seed stored values through the
 * set-up callback or fill in the forms, wait with Until for a view or scene, and then compare what
 * shows, what was stored and what was logged.
 */
using System.Text.Json.Nodes;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Data;
using CoinOrbit.Engine.UI;
using CoinOrbit.Services.Embedded.Google;

namespace CoinOrbit.Tests.Accounts;

/// <summary>Whole sign-up, sign-in, auto-login and sign-out flows on a temp data folder, headless.</summary>
public sealed class LoginFlowTests
{
    private const string Email = "nova@example.com";
    private const string Name = "Nova";
    private const string Password = "secret-nova";

    [Fact]
    public void A_first_start_shows_the_login_view_with_the_sign_in_form()
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path);
        // Pins the order of the views: no login view before the first frame, the loading overlay
        // after it, and the login view once AtLoginView has let the start-up finish.
        Assert.False(app.LoginViewShown);
        app.Frames(1);
        Assert.True(app.LoadingShown);

        app.AtLoginView();
        Assert.True(app.Find("SignInForm").activeInHierarchy);
        Assert.False(app.Find("SignUpForm").activeInHierarchy);
        Assert.False(app.ErrorShown);
        Assert.False(app.Hub.Popup_Update!.activeSelf);
        // Showing the login view must not store a login type, because that key is what makes the
        // next start sign in by itself.
        Assert.False(app.World.Preferences.HasKey("LoginType"));
        // Assert.Single fails on a second matching line as well as on none, so this also proves a
        // single initialisation.
        Assert.Single(app.Log.Infos, l => l == "Initializing Firebase ...");
        app.AssertNoFaults();
    }

    [Fact]
    public void Sign_up_writes_the_record_with_an_empty_session_then_signs_in_and_loads_the_game_scene()
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        var userSnapshots = new List<JsonObject>();
        // Subscribed before the form is sent, because the record's first state is soon overwritten
        // by the sign-in that follows and can't be read back later. A null snapshot, with no users
        // stored, is skipped.
        app.App.Database.RootReference.Child("Users").ValueChanged += (_, e) =>
        {
            if (e.Snapshot.GetRawJsonValue() is { } raw)
            {
                userSnapshots.Add(JsonNode.Parse(raw)!.AsObject());
            }
        };

        app.SignUpWithForm(Email, Name, Password);
        Assert.True(app.LoadingShown);
        app.Until(() => app.InGameScene, "the game scene");

        string uid = app.Manager.UserID!;
        Assert.Matches("^[A-Za-z0-9]{28}$", uid);
        // The first snapshot that holds this uid is the record as sign-up wrote it, with its
        // session still empty.
        var firstWrite = userSnapshots.First(s => s.ContainsKey(uid))[uid]!;
        Assert.Equal("", (string?)firstWrite["sessionID"]);
        Assert.Equal(Email, (string?)firstWrite["personelInfo"]!["Email"]);
        Assert.Equal(Name, (string?)firstWrite["personelInfo"]!["Name"]);

        // The sign-in that follows stamps this run on the record.
        var record = app.Stored("Users/" + uid)!;
        Assert.Equal(app.Manager.currentSession, (string?)record["sessionID"]);
        Assert.Equal(LoginType.Email, app.Manager.loginType);
        // The default of -1 tells a missing key from a stored 0, which is the value for an e-mail
        // login.
        Assert.Equal(0, app.World.Preferences.GetInt("LoginType", -1));
        Assert.Equal(Email, app.World.Preferences.GetString("Email"));
        // The password belongs in the credentials and must stay out of the preferences, which is
        // why both stores are checked.
        Assert.Equal(Password, app.World.Credentials.Get("Password"));
        Assert.False(app.World.Preferences.HasKey("Password"));

        var lines = app.Log.Infos;
        Assert.Contains($"Firebase user created successfully:  ({uid})", lines);
        Assert.Contains("data set complete", lines);
        Assert.Contains($"User signed in successfully:  ({uid})", lines);
        Assert.Contains("Player Logged in Success, Go to Game Scene...", lines);
        app.AssertNoFaults();
    }

    [Fact]
    public void A_second_run_on_the_same_folder_signs_in_by_e_mail_without_the_login_view()
    {
        using var folder = new TempFolder();
        string uid;
        // The inner using block disposes the first run before the second opens the same folder.
        // The uid is carried out of it to prove that both runs reach the same account.
        using (var first = new LoginApp(folder.Path).AtLoginView())
        {
            first.SignUpWithForm(Email, Name, Password);
            first.Until(() => first.InGameScene, "the game scene");
            uid = first.Manager.UserID!;
        }

        using var second = new LoginApp(folder.Path);
        // Collected each time the condition is evaluated, because a login view that flashed up
        // during the wait would be gone by the time the game scene is active.
        bool loginViewSeen = false;
        second.Until(() =>
        {
            loginViewSeen |= second.LoginViewShown;
            return second.InGameScene;
        }, "the game scene after the automatic sign-in");

        Assert.False(loginViewSeen);
        Assert.Equal(uid, second.Manager.UserID);
        // Exactly one entry may mention the automatic sign-in, and its whole text is compared, so
        // nothing may follow the address.
        var autoLines = second.Log.Entries.Where(e => e.Text.Contains("Auto Login", StringComparison.Ordinal)).ToList();
        Assert.Equal("Auto Login --> Email:" + Email, Assert.Single(autoLines).Text);
        second.AssertNoFaults();
    }

    [Fact]
    public void A_first_google_sign_in_creates_the_record_and_the_next_run_signs_in_silently()
    {
        using var folder = new TempFolder();
        string uid;
        using (var app = new LoginApp(folder.Path).AtLoginView())
        {
            app.SignInWithNewGoogleAccount("kim@example.com", "Kim");
            app.Until(() => app.InGameScene, "the game scene");

            uid = app.Manager.UserID!;
            // Read once the game scene is up, when the session is already stamped. The first
            // wallet entry of a new record starts at 1000.
            var record = app.Stored("Users/" + uid)!;
            Assert.Equal(1000f, (float)record["wallet"]!["myWallet"]![0]!["balance"]!);
            Assert.Equal(app.Manager.currentSession, (string?)record["sessionID"]);
            Assert.Equal("Kim", (string?)record["personelInfo"]!["Name"]);
            Assert.Equal("kim@example.com", (string?)record["personelInfo"]!["Email"]);
            Assert.NotNull(record["createdAt"]);

            // Login type 1 stands for Google. No e-mail or password is stored with it, and the
            // silent sign-in of the next run has to manage without them.
            Assert.Equal(1, app.World.Preferences.GetInt("LoginType"));
            Assert.False(app.World.Preferences.HasKey("Email"));
            Assert.False(app.World.Credentials.Has("Password"));
            Assert.Contains("Calling GOOGLE - SignIn", app.Log.Infos);
            Assert.Contains("User Not Found Creating new one.", app.Log.Infos);
            app.AssertNoFaults();
        }

        using var second = new LoginApp(folder.Path);
        // Watched during the wait for the same reason as a login view: a chooser that opened and
        // closed again would leave no trace at the end.
        bool chooserSeen = false;
        second.Until(() =>
        {
            chooserSeen |= second.App.GoogleSignIn.OpenDialog is not null;
            return second.InGameScene;
        }, "the game scene after the silent Google sign-in");
        Assert.False(chooserSeen);
        Assert.Equal(uid, second.Manager.UserID);
        Assert.Contains("Calling GOOGLE - SignIn Silently", second.Log.Infos);
        // The missing line shows that the existing record was found, so a returning player's data
        // is not replaced by a new record.
        Assert.DoesNotContain("User Not Found Creating new one.", second.Log.Infos);
        second.AssertNoFaults();
    }

    /// <summary>
    /// The values lie on both sides of the valid pair 0 and 1. The -1 matters in particular, since
    /// these tests also use it as the default for a missing key, and here it is really stored.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_login_type_other_than_0_or_1_is_deleted_and_the_login_view_shows(int stored)
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path, a => a.World.Preferences.SetInt("LoginType", stored)).AtLoginView();
        Assert.False(app.World.Preferences.HasKey("LoginType"));
        Assert.DoesNotContain(app.Log.Infos, l => l.StartsWith("Auto Login", StringComparison.Ordinal));
        app.AssertNoFaults();
    }

    [Fact]
    public void Sign_out_removes_the_login_type_and_shows_scene_0_with_a_working_login_view()
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        app.SignUpWithForm(Email, Name, Password);
        app.Until(() => app.InGameScene, "the game scene");
        // Both instances are taken before the sign-out so that they can be compared with the
        // registered ones after scene 0 has loaded again.
        var manager = app.Manager;
        var auth = app.World.Singles.Find<AuthManager>();

        manager.SignOut();
        // Both conditions are needed: scene 0 can be active while its login view is still hidden.
        app.Until(() => app.World.Scenes.ActiveSceneIndex == 0 && app.LoginViewShown, "the login view after the sign-out");

        Assert.False(app.World.Preferences.HasKey("LoginType"));
        // The address and password survive a sign-out. Removing the login type is enough, as the
        // login view coming up with both still stored shows.
        Assert.Equal(Email, app.World.Preferences.GetString("Email"));
        Assert.Equal(Password, app.World.Credentials.Get("Password"));
        Assert.False(app.LoadingShown);
        Assert.True(app.Find("LoginView").GetComponent<CanvasGroup>()!.interactable);
        // Scene 0 has been loaded a second time. Two more frames give its objects time to run,
        // after which the earlier managers must still be the registered ones and Firebase must not
        // have been initialised again.
        app.Frames(2);
        Assert.Same(manager, app.World.Singles.Find<FirebaseDatabaseManager>());
        Assert.Same(auth, app.World.Singles.Find<AuthManager>());
        Assert.Single(app.Log.Infos, l => l == "Initializing Firebase ...");

        // The login view is not only shown: it signs in again.
        app.SignInWithForm(Email, Password);
        app.Until(() => app.InGameScene, "the game scene after signing in again");
        // The sign-in puts back the login type that the sign-out removed, so the next start is
        // automatic again.
        Assert.Equal(0, app.World.Preferences.GetInt("LoginType", -1));
        app.AssertNoFaults();
    }

    [Fact]
    public void Sign_out_after_a_google_sign_in_signs_out_of_the_chooser_too()
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        app.SignInWithNewGoogleAccount("kim@example.com", "Kim");
        app.Until(() => app.InGameScene, "the game scene");
        // Checked while signed in, so that the key's absence below can be put down to the
        // sign-out.
        Assert.True(app.World.Credentials.Has(LocalGoogleSignIn.LastAccountKey));

        app.Manager.SignOut();
        app.Until(() => app.World.Scenes.ActiveSceneIndex == 0 && app.LoginViewShown, "the login view after the sign-out");
        Assert.False(app.World.Credentials.Has(LocalGoogleSignIn.LastAccountKey));
        Assert.False(app.World.Preferences.HasKey("LoginType"));

        // The account stays listed for the next Google sign-in.
        app.Tap("btn_Google");
        app.Until(() => app.App.GoogleSignIn.OpenDialog is not null, "the chooser");
        var chooser = app.App.GoogleSignIn.OpenDialog!;
        // Two rows are expected although one account was added; the first is the one that leads
        // back into the game.
        Assert.Equal(2, chooser.Rows.Count);
        app.Tap(chooser.Rows[0].gameObject);
        app.Until(() => app.InGameScene, "the game scene with the listed account");
        app.AssertNoFaults();
    }

    public static TheoryData<string, string, string, string, string> Rejections => new()
    {
        { "sign-in", "ana@example.com", "wrong-password", "Invalid Email or Password", "WrongPassword" },
        { "sign-in", "nobody@example.com", "secret-ana", "User Not Found", "UserNotFound" },
        { "sign-up", "ANA@example.com", "another-secret", "Email Already In Use", "EmailAlreadyInUse" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_rejected_sign_in_or_sign_up_shows_the_text_of_its_code(string form, string email, string password, string message, string codeName)
    {
        using var folder = new TempFolder();
        // The account must exist before the scene runs, so the set-up blocks on its creation. Wait
        // returns false when the minute runs out, and Assert.True turns that into a failure here
        // instead of a puzzling message later.
        using var app = new LoginApp(folder.Path, a => Assert.True(a.Accounts.CreateUserWithEmailAndPasswordAsync("ana@example.com", "secret-ana").Wait(TimeSpan.FromMinutes(1)))).AtLoginView();
        app.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        if (form == "sign-in")
        {
            app.SignInWithForm(email, password);
        }
        else
        {
            app.SignUpWithForm(email, "Ana", password);
        }

        app.Until(() => app.ErrorShown, "the error view");
        Assert.Equal(message, app.ErrorMessage);
        Assert.Equal("", app.ErrorSolution);
        Assert.False(app.LoadingShown);
        Assert.Contains("Error Code : " + codeName, app.Log.Infos);
        Assert.Contains("Error Message : " + message, app.Log.Infos);
        // A login type stored by a rejected attempt would make the next start repeat it
        // automatically.
        Assert.False(app.World.Preferences.HasKey("LoginType"));
        Assert.False(app.InGameScene);

        app.Tap("btn_ErrorOk");
        Assert.False(app.ErrorShown);
        Assert.True(app.LoginViewShown);
        app.AssertNoFaults();
    }

    [Fact]
    public void A_failed_automatic_sign_in_shows_the_error_keeps_the_login_type_and_the_close_control_leads_to_the_login_view()
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path, a =>
        {
            a.World.Preferences.SetInt("LoginType", 0);
            a.World.Preferences.SetString("Email", "ghost@example.com");
            a.World.Credentials.Set("Password", "whatever1");
        });
        app.Checks.ErrorLinesExpected = true; // this case is a failure on purpose
        app.Until(() => app.ErrorShown, "the error view");
        Assert.Equal("User Not Found", app.ErrorMessage);
        // The login view is not waiting behind the error, so the close control has to bring it up
        // and not merely hide the error.
        Assert.False(app.LoginViewShown);
        // The type outlives the failure, so the next start would try the same sign-in again.
        Assert.Equal(0, app.World.Preferences.GetInt("LoginType", -1));

        app.Tap("btn_Close");
        Assert.False(app.ErrorShown);
        Assert.True(app.LoginViewShown);
        app.AssertNoFaults();
    }

    [Fact]
    public void A_silent_google_sign_in_with_no_account_on_the_device_shows_the_plugin_status()
    {
        using var folder = new TempFolder();
        // Type 1 asks for a silent Google sign-in, but the fresh folder holds no account that it
        // could use.
        using var app = new LoginApp(folder.Path, a => a.World.Preferences.SetInt("LoginType", 1));
        app.Until(() => app.ErrorShown, "the error view");
        // Only the status name and its separator are fixed; the wording after them may change
        // without breaking the test.
        Assert.StartsWith("InvalidAccount : ", app.ErrorMessage, StringComparison.Ordinal);
        Assert.Equal("", app.ErrorSolution);
        Assert.Equal(1, app.World.Preferences.GetInt("LoginType"));
        Assert.Contains("Calling GOOGLE - SignIn Silently", app.Log.Infos);
        app.AssertNoFaults();
    }

    [Fact]
    public void Closing_the_google_chooser_is_the_cancelled_outcome()
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        app.Tap("btn_Google");
        // The overlay is up from the tap on, before the chooser has opened.
        Assert.True(app.LoadingShown);
        app.Until(() => app.App.GoogleSignIn.OpenDialog is not null, "the chooser");
        app.Tap(app.App.GoogleSignIn.OpenDialog!.CloseButton!.gameObject);

        app.Until(() => app.ErrorShown, "the error view");
        Assert.Equal("Sign In Cancelled", app.ErrorMessage);
        Assert.Equal("", app.ErrorSolution);
        // Cancelling ends like a failure: the error view takes the overlay's place, so the player
        // is not left behind a covered screen.
        Assert.False(app.LoadingShown);
        Assert.Null(app.App.GoogleSignIn.OpenDialog);
        app.AssertNoFaults();
    }
}
