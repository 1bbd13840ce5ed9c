/*
 * Drives the local Google sign-in through a headless world: a test calls SignIn, queues taps, text
 * or keys, ticks a frame, then reads the returned task, the open dialog or the list of remembered
 * accounts. The constructor gives a test its own store, world, token issuer and sign-in object,
 * and the issuer and the sign-in share that store. AddAccount walks the form and ends in Finished,
 * which also reports the sign-in as accepted so that the account stays on the list. SignIn has to
 * come before a read of Dialog, which throws while no dialog is open.
 */
using System.Numerics;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Services.Embedded.Google;

namespace CoinOrbit.Tests.Accounts;

/// <summary>The local Google chooser: its dialog, the accounts it remembers and the tokens it hands out.</summary>
public sealed class GoogleChooserTests
{
    private readonly MemoryCredentialStore _store = new();
    private readonly World _world;
    private readonly LocalGoogleTokens _tokens;
    private readonly LocalGoogleSignIn _google;

    public GoogleChooserTests()
    {
        // With rethrowing on, an exception inside a component reaches the test at the tick that
        // caused it, not as a puzzling assertion later.
        _world = new World(new WorldServices { Credentials = _store }) { RethrowComponentExceptions = true };
        // An empty scene 0 is enough for the "scene load" case, which needs something to load
        // while the dialog is open.
        _world.Scenes.Register(0, _ => { });
        _tokens = new LocalGoogleTokens(_store);
        // Asks for token, e-mail and profile, so the users carry all three; the client id "client"
        // comes back as the audience claim of the token.
        _google = new LocalGoogleSignIn(_world, _store, _tokens)
        {
            Configuration = new GoogleSignInConfiguration { RequestIdToken = true, RequestEmail = true, RequestProfile = true, WebClientId = "client" },
        };
    }

    /// <summary>
    /// Reads OpenDialog afresh at each use, so it follows the dialog of the latest SignIn and must
    /// not be used after that one has closed.
    /// </summary>
    private GoogleAccountChooser Dialog => _google.OpenDialog ?? throw new InvalidOperationException("no dialog is open");

    [Fact]
    public void With_no_account_on_the_device_the_dialog_asks_for_one_and_signs_it_in_with_a_checkable_token()
    {
        var signIn = _google.SignIn();
        // A non-null EmailField means the form is showing; when the dialog lists accounts instead,
        // the field is null. The helpers below rely on the same sign.
        Assert.NotNull(Dialog.EmailField);
        Assert.Empty(Dialog.Rows);

        var user = AddAccount(signIn, "kim@example.com", "Kim");
        Assert.Equal(("kim@example.com", "Kim", "Kim"), (user.Email, user.GivenName, user.DisplayName));
        Assert.True(_tokens.TryVerify(user.IdToken, out var claims));
        Assert.Equal((user.UserId, "kim@example.com", "Kim", "client"), (claims.Subject, claims.Email, claims.GivenName, claims.Audience));
        Assert.Null(_google.OpenDialog);
    }

    [Fact]
    public void The_list_shows_the_accounts_used_here_most_recent_first_and_another_one_can_be_added()
    {
        var kim = AddAccount(_google.SignIn(), "kim@example.com", "Kim");
        var lee = AddAccount(_google.SignIn(), "lee@example.com", "Lee");

        var third = _google.SignIn();
        Assert.Null(Dialog.EmailField);
        // Two remembered accounts plus the closing row that leads to the form.
        Assert.Equal(3, Dialog.Rows.Count);
        Assert.Equal(["Lee", "Kim", "Use another account"], Dialog.Rows.Select(r => r.gameObject.Find("txt_Name")!.GetComponent<Text>()!.text));
        // Lee was used last and holds row 0, so row 1 is Kim. Picking Kim moves that account to
        // the front, which the order of Accounts then shows.
        Tap(Dialog.Rows[1].gameObject);
        Assert.Equal(kim.UserId, Finished(third).UserId);
        Assert.Equal(["kim@example.com", "lee@example.com"], _google.Accounts.Select(a => a.Email));

        // The same address again is the same account, under its new given name.
        var again = AddAccount(_google.SignIn(), "LEE@example.com", "Leo");
        Assert.Equal(lee.UserId, again.UserId);
        Assert.Equal("Leo", again.GivenName);
        Assert.Equal(2, _google.Accounts.Count);
    }

    /// <summary>
    /// The names select a branch of the switch in the test; "scene load" is the one that falls to
    /// its default.
    /// </summary>
    public static TheoryData<string> Closings => new() { "close button", "escape", "scene load" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Closing_the_dialog_in_any_way_cancels_the_sign_in(string how)
    {
        var signIn = _google.SignIn();
        switch (how)
        {
            case "close button": Tap(Dialog.CloseButton!.gameObject); break;
            case "escape": _world.Input.QueueKey(Key.Escape); _world.Tick(1f / 60); _world.Tick(1f / 60); break;
            default: _world.Scenes.LoadSceneNow(0); break;
        }

        // The task has to be cancelled already at this point, while the dialog object is looked up
        // after one more frame, so its removal may take until then.
        Assert.True(signIn.IsCanceled);
        _world.Tick(1f / 60);
        Assert.Null(_google.OpenDialog);
        Assert.Null(_world.FindObject("GoogleAccountChooser"));
        Assert.Empty(_google.Accounts);
    }

    /// <summary>
    /// An address needs an @ and a dot in its domain, so "kim@example" fails. A name of two spaces
    /// counts as missing. The last case breaks both fields and expects both messages at once, not
    /// just the first.
    /// </summary>
    [Theory]
    [InlineData("kim.example.com", "Kim", "Enter a valid e-mail address", "")]
    [InlineData("kim@example", "Kim", "Enter a valid e-mail address", "")]
    [InlineData("kim@example.com", "  ", "", "Enter your given name")]
    [InlineData("kim", "", "Enter a valid e-mail address", "Enter your given name")]
    public void A_bad_account_form_stays_open_and_says_under_each_field_what_is_wrong(string email, string given, string emailLine, string nameLine)
    {
        var signIn = _google.SignIn();
        Type(Dialog.EmailField!, email);
        Type(Dialog.GivenNameField!, given);
        // Submits with Enter where the other tests tap the Next button, so the keyboard path runs
        // the same checks.
        _world.Input.QueueKey(Key.Enter);
        _world.Tick(1f / 60);

        // A rejected form leaves the task pending, neither failed nor cancelled, so the user can
        // correct the entry in the same dialog.
        Assert.False(signIn.IsCompleted);
        Assert.Equal((emailLine, nameLine), (Dialog.EmailMessage!.text, Dialog.NameMessage!.text));
        // The ring's problem flag must agree with the text: set exactly when a message is expected
        // under that field.
        Assert.Equal(emailLine.Length > 0, Dialog.EmailField!.GetComponent<CoinOrbit.Login.InputFocusRing>()!.problem);
        Assert.Equal(nameLine.Length > 0, Dialog.GivenNameField!.GetComponent<CoinOrbit.Login.InputFocusRing>()!.problem);

        // each line sits under its own field, above the next control
        Assert.True(Top(Dialog.EmailMessage) < Bottom(Dialog.EmailField) && Bottom(Dialog.EmailMessage) > Top(Dialog.GivenNameField));
        Assert.True(Top(Dialog.NameMessage) < Bottom(Dialog.GivenNameField) && Bottom(Dialog.NameMessage) > Top(Dialog.NextButton!));
    }

    /// <summary>
    /// World Y grows upwards, with corner 1 on the upper edge and corner 0 on the lower. "A is
    /// below B" therefore reads Top(A) &lt; Bottom(B).
    /// </summary>
    private static float Top(CoinOrbit.Engine.Core.Component c) => Corners(c)[1].Y;

    private static float Bottom(CoinOrbit.Engine.Core.Component c) => Corners(c)[0].Y;

    private static System.Numerics.Vector2[] Corners(CoinOrbit.Engine.Core.Component c)
    {
        var corners = new System.Numerics.Vector2[4];
        c.gameObject.rectTransform!.GetWorldCorners(corners);
        return corners;
    }

    [Fact]
    public void Silent_sign_in_takes_the_last_account_without_a_dialog_until_sign_out()
    {
        // Nothing has been used in this store yet, so the silent call must fail with
        // InvalidAccount instead of falling back to the dialog.
        var none = _google.SignInSilently();
        Assert.True(none.IsFaulted);
        var error = Assert.IsType<GoogleSignInException>(none.Exception!.InnerException);
        Assert.Equal(GoogleSignInStatusCode.InvalidAccount, error.Status);

        var kim = AddAccount(_google.SignIn(), "kim@example.com", "Kim");
        AddAccount(_google.SignIn(), "lee@example.com", "Lee");
        var third = _google.SignIn();
        // The rows are Lee, Kim and the extra one, so this picks Kim. Lee was added last but Kim
        // was used last, which tells the two meanings of "last account" apart.
        Tap(Dialog.Rows[1].gameObject);
        Finished(third);

        var silent = _google.SignInSilently();
        Assert.Null(_google.OpenDialog);
        var silentUser = Finished(silent);
        Assert.Equal(kim.UserId, silentUser.UserId);
        Assert.True(_tokens.TryVerify(silentUser.IdToken, out _));

        _google.SignOut();
        Assert.True(_google.SignInSilently().IsFaulted);
        // Signing out ends silent sign-in but keeps both accounts in the chooser's list; compare
        // Disconnect, which removes one.
        Assert.Equal(2, _google.Accounts.Count);
    }

    [Fact]
    public void Disconnect_forgets_the_signed_in_account()
    {
        AddAccount(_google.SignIn(), "kim@example.com", "Kim");
        AddAccount(_google.SignIn(), "lee@example.com", "Lee");
        // Lee is the one signed in, so Lee is dropped and Kim stays. Silent sign-in then fails
        // even though Kim is still listed: it does not move on to the next account.
        _google.Disconnect();
        Assert.Equal(["kim@example.com"], _google.Accounts.Select(a => a.Email));
        Assert.True(_google.SignInSilently().IsFaulted);
    }

    [Fact]
    public void Without_the_token_in_the_configuration_none_is_handed_out()
    {
        // Leaves the token and profile requests unset. The given name is still typed into the
        // form, yet it must come back null.
        _google.Configuration = new GoogleSignInConfiguration { RequestEmail = true };
        var user = AddAccount(_google.SignIn(), "kim@example.com", "Kim");
        Assert.Null(user.IdToken);
        Assert.Null(user.GivenName);
        Assert.Equal("kim@example.com", user.Email);
    }

    [Fact]
    public void The_dialog_takes_every_press_so_nothing_under_it_reacts()
    {
        var canvas = _world.CreateUiObject("SceneCanvas");
        canvas.AddComponent<Canvas>();
        var button = _world.CreateUiObject("Under", canvas);
        // The button fills its canvas, so the tap at (60, 60) would reach it if the dialog let
        // presses through.
        button.rectTransform!.Stretch();
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);

        _google.SignIn();
        _world.Input.QueueTap(new Vector2(60, 60));
        _world.Tick(1f / 60);
        Assert.Equal(0, clicks);
        // The same tap must not dismiss the dialog either.
        Assert.NotNull(_google.OpenDialog);
    }

    [Fact]
    public void A_lost_protected_storage_signs_the_same_google_account_back_in()
    {
        using var dir = new TempFolder();
        using var accounts = new CoinOrbit.Services.Embedded.Accounts.LocalAccounts(dir.Path, _tokens);
        // FindGoogleSubject lets the chooser ask the accounts file which Google id already belongs
        // to an address; the _google field is built without this lookup.
        var first = new LocalGoogleSignIn(_world, _store, _tokens, accounts.FindGoogleSubject)
        {
            Configuration = _google.Configuration,
        };
        var before = AddAccountWith(first, "kim@example.com", "Kim");
        var account = Signed(accounts.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(before.IdToken, "")));

        // A new key: the chooser's list and the token key are gone, the accounts file is not.
        var lostStore = new MemoryCredentialStore();
        var newTokens = new LocalGoogleTokens(lostStore);
        // Opens the same folder with the new token key, while the first instance is still open on
        // it.
        using var restarted = new CoinOrbit.Services.Embedded.Accounts.LocalAccounts(dir.Path, newTokens);
        var again = new LocalGoogleSignIn(_world, lostStore, newTokens, restarted.FindGoogleSubject)
        {
            Configuration = _google.Configuration,
        };
        // The lost store has no accounts, so the form opens directly. The capital K checks that
        // the lookup by address ignores letter case.
        var after = AddAccountWith(again, "Kim@example.com", "Kim");

        // The old Google id was found again, so the new token leads to the existing account. A
        // fresh id would have met an address already taken.
        Assert.Equal(before.UserId, after.UserId);
        Assert.Equal(account.UserId, Signed(restarted.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(after.IdToken, ""))).UserId);
    }

    /// <summary>
    /// Does the work of AddAccount for a sign-in object other than _google, whose dialog the Dialog
    /// property cannot see. It starts the sign-in itself, and the list turns into the form within
    /// the same dialog object, so the local stays usable after the tap.
    /// </summary>
    private GoogleSignInUser AddAccountWith(LocalGoogleSignIn signIn, string email, string given)
    {
        var task = signIn.SignIn();
        var dialog = signIn.OpenDialog!;
        if (dialog.EmailField is null)
        {
            Tap(dialog.Rows[^1].gameObject);
        }

        Type(dialog.EmailField!, email);
        Type(dialog.GivenNameField!, given);
        Tap(dialog.NextButton!.gameObject);
        return Finished(task);
    }

    private static AuthUser Signed(Task<AuthUser> task)
    {
        // Blocks without ticking the world, so the task must be able to end without further
        // frames.
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the sign-in did not end");
        return task.Result;
    }

    /// <summary>
    /// Expects a sign-in that is already started: the dialog must be open when the body runs. The
    /// last row, "Use another account", leads from the list to the form.
    /// </summary>
    private GoogleSignInUser AddAccount(Task<GoogleSignInUser> signIn, string email, string given)
    {
        if (Dialog.EmailField is null)
        {
            Tap(Dialog.Rows[^1].gameObject);
        }

        Type(Dialog.EmailField!, email);
        Type(Dialog.GivenNameField!, given);
        Tap(Dialog.NextButton!.gameObject);
        return Finished(signIn);
    }

    /// <summary>The chosen account, once the sign-in with its token succeeded (as the local accounts report it).</summary>
    private GoogleSignInUser Finished(Task<GoogleSignInUser> task, bool accepted = true)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "the sign-in did not end");
        if (accepted)
        {
            // This report is what keeps the account in the list; with accepted set to false it is
            // left out and the account is not offered again. The frame afterwards lets the world
            // act on the report.
            _tokens.ReportSignedIn(task.Result.UserId);
            _world.Tick(1f / 60);
        }

        return task.Result;
    }

    [Fact]
    public void An_account_whose_sign_in_failed_is_not_offered_again()
    {
        var first = _google.SignIn();
        Type(Dialog.EmailField!, "pat@example.com");
        Type(Dialog.GivenNameField!, "Pat");
        Tap(Dialog.NextButton!.gameObject);
        Finished(first, accepted: false); // e.g. the address already has a password account
        _world.Tick(1f / 60);

        Assert.Empty(_google.Accounts);
        var again = _google.SignIn();
        Assert.NotNull(Dialog.EmailField); // straight to the form: nothing to list
        // Ends the pending sign-in so that no dialog outlives the test, and shows that closing
        // from code cancels as the button does.
        Dialog.Close();
        Assert.True(again.IsCanceled);
    }

    private void Tap(GameObject target)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        target.rectTransform!.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their mean is the centre of the target. Queued input
        // takes effect in the next tick, hence the frame below.
        _world.Input.QueueTap((corners[0] + corners[2]) / 2);
        _world.Tick(1f / 60);
    }

    private void Type(InputField field, string text)
    {
        // The tap gives the field the focus, and the queued text goes to whatever has it, so this
        // must come first.
        Tap(field.gameObject);
        _world.Input.QueueText(text);
        _world.Tick(1f / 60);
    }
}
