/*
 * Drives the real login controls while a scripted service stands behind them, so the form checks
 * are judged by which calls get through. xUnit builds a new instance of the class for each test
 * case, which gives each one its own folder, call list and running scene. Accepted input shows up
 * as a recorded call with the overlay over the form; rejected input as an empty list and marked
 * fields.
 */
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Scenes;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Tests.Accounts;

/// <summary>The login view's checks, in the real login scene, with a service that records what reaches it.</summary>
public sealed class LoginValidationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Records calls as kind, e-mail and password, so a test can compare the exact arguments as
    /// well as the number of calls.
    /// </summary>
    private readonly ScriptedAuth _auth = new();
    private readonly LoginApp _app;

    public LoginValidationTests()
    {
        // The service is put in place by the set-up callback, before the login view is reached, so
        // the forms use it from their first call.
        _app = new LoginApp(_folder.Path, a => a.World.Services.Set<IAuthService>(_auth)).AtLoginView();
    }

    public void Dispose()
    {
        // The app goes first because it works in the folder that is then removed.
        _app.Dispose();
        _folder.Dispose();
    }

    private Color Marked => Palette.InvalidInput;

    /// <summary>
    /// The rows sit on the limits: 123456 passes with six characters and 12345 fails with five. Six
    /// spaces fail while five spaces and an x pass, so spaces count towards the length but can't
    /// make up the whole password. a@bc fails for want of a dot after the @.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", "123456", true, false, false)]
    [InlineData("first.last+tag@mail.example.org", "a-long-pass-phrase", true, false, false)]
    [InlineData("a@bc", "123456", false, true, false)]
    [InlineData("a b@c.d", "123456", false, true, false)]
    [InlineData("a@b@c.d", "123456", false, true, false)]
    [InlineData("@b.c", "123456", false, true, false)]
    [InlineData("a@b.c", "12345", false, false, true)]
    [InlineData("a@b.c", "      ", false, false, true)]
    [InlineData("a@b.c", "     x", true, false, false)]
    [InlineData("", "", false, true, true)]
    public void Sign_in_calls_the_service_only_with_a_valid_e_mail_and_a_password_of_six_or_more(
        string email, string password, bool accepted, bool emailMarked, bool passwordMarked)
    {
        _app.SignInWithForm(email, password);

        Assert.Equal(accepted, _auth.Calls.Contains(("sign-in", email, password)));
        // The total is checked as well, so a second or different call beside the expected one
        // fails the row.
        Assert.Equal(accepted ? 1 : 0, _auth.Calls.Count);
        Assert.Equal(accepted, _app.LoadingShown);
        Assert.Equal(emailMarked ? Marked : Color.white, _app.Background("IF_SignIn_Email").color);
        Assert.Equal(passwordMarked ? Marked : Color.white, _app.Background("IF_SignIn_Password").color);
    }

    [Fact]
    public void Sign_up_marks_every_rejected_field_at_once_and_calls_nothing()
    {
        _app.SignUpWithForm("not-an-email", "", "secret1");

        Assert.Empty(_auth.Calls);
        Assert.False(_app.LoadingShown);
        Assert.Equal(Marked, _app.Background("IF_SignUp_Email").color);
        Assert.Equal(Marked, _app.Background("IF_SignUp_Name").color);
        Assert.Equal(Color.white, _app.Background("IF_SignUp_Password").color);
        // The list proves that checking goes on after the first rejection, in the order e-mail,
        // password, name. SkipWhile drops the start-up's lines. The password's own line ends at
        // the colon, without the typed text.
        Assert.Equal(["Validating  email : not-an-email", "Email is invalid", "Validating  password : ", "Password is valid", "Name is invalid"],
            _app.Log.Infos.SkipWhile(l => !l.StartsWith("Validating", StringComparison.Ordinal)));

        // Selecting a marked field clears its mark; a good second try calls the service.
        _app.Tap("IF_SignUp_Email");
        Assert.Equal(Color.white, _app.Background("IF_SignUp_Email").color);
        Assert.Equal(Marked, _app.Background("IF_SignUp_Name").color);
        // Emptied first, because typed text would otherwise join the rejected address. The tap
        // above has put the focus here, which is where QueueText delivers.
        _app.Field("IF_SignUp_Email").text = "";
        _app.World.Input.QueueText("ana@example.com");
        _app.Type("IF_SignUp_Name", "Ana");
        _app.Tap("btn_SignUp");

        // The password was not typed again: secret1 is still in its field from the rejected try.
        Assert.Equal([("create", "ana@example.com", "secret1")], _auth.Calls);
        Assert.True(_app.LoadingShown);
        Assert.Contains("Name is valid", _app.Log.Infos);
    }

    [Fact]
    public void A_name_of_spaces_is_rejected()
    {
        // Three spaces are not an empty string, so a check for emptiness alone would let this name
        // through.
        _app.SignUpWithForm("ana@example.com", "   ", "secret1");
        Assert.Empty(_auth.Calls);
        Assert.Equal(Marked, _app.Background("IF_SignUp_Name").color);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_enter_submits_the_form()
    {
        _app.Type("IF_SignIn_Email", "ana@example.com");
        _app.Press(Key.Tab);
        Assert.True(_app.Field("IF_SignIn_Password").isFocused);
        // No field is named, so the text arrives in the password field only if Tab really moved
        // the focus there.
        _app.World.Input.QueueText("secret1");
        _app.Press(Key.Enter);

        Assert.Equal([("sign-in", "ana@example.com", "secret1")], _auth.Calls);
        Assert.True(_app.LoadingShown);
        Assert.False(_app.Field("IF_SignIn_Password").isFocused);
    }

    [Fact]
    public void Password_fields_are_masked_and_the_log_never_holds_the_password()
    {
        _app.SignInWithForm("ana@example.com", "hunter22");
        var field = _app.Field("IF_SignIn_Password");
        // Eight mask characters for the eight of hunter22: the length shows, the text does not.
        Assert.Equal(new string(InputField.MaskChar, 8), field.textComponent!.text);
        Assert.Equal(ContentType.Password, _app.Field("IF_SignUp_Password").contentType);
        Assert.DoesNotContain(_app.Log.Entries, e => e.Text.Contains("hunter22", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlay_covers_the_controls_while_a_call_is_under_way()
    {
        _app.SignInWithForm("ana@example.com", "secret1");
        Assert.True(_app.LoadingShown);

        // Taps and Enter on the covered form reach nothing.
        _app.Tap("btn_SignIn");
        _app.Tap("IF_SignIn_Password");
        _app.Press(Key.Enter);
        // Still the one call from the start; a second would mean that the covered button or Enter
        // had submitted the form again.
        Assert.Single(_auth.Calls);
        Assert.False(_app.Field("IF_SignIn_Password").isFocused);
    }

    [Fact]
    public void The_google_button_shows_the_overlay_and_opens_the_chooser_above_it()
    {
        _app.Tap("btn_Google");
        Assert.True(_app.LoadingShown);
        _app.Until(() => _app.App.GoogleSignIn.OpenDialog is not null, "the chooser");
        Assert.True(_app.App.GoogleSignIn.OpenDialog!.EmailField!.isFocused);
    }

    [Fact]
    public void The_tabs_and_links_switch_between_the_two_forms()
    {
        Assert.True(_app.Find("SignInForm").activeSelf);
        _app.Tap("btn_GoToSignUp");
        Assert.True(_app.Find("SignUpForm").activeSelf);
        Assert.False(_app.Find("SignInForm").activeSelf);
        _app.Tap("btn_GoToSignIn");
        Assert.True(_app.Find("SignInForm").activeSelf);
        _app.Tap("btn_Tab_SignUp");
        Assert.True(_app.Find("SignUpForm").activeSelf);
    }

    [Fact]
    public void The_error_view_shows_the_message_over_the_solution_and_its_close_control_hides_it()
    {
        // The overlay is switched on by hand so that ShowError can be seen to take it down.
        _app.World.Singles.Find<UIManager_Auth>()!.LoadingView!.SetActive(true);
        _app.World.Singles.Find<UIManager_Auth>()!.ErrorView!.ShowError("Something went wrong", "");
        Assert.True(_app.ErrorShown);
        Assert.False(_app.LoadingShown);
        Assert.Equal("Something went wrong", _app.ErrorMessage);
        Assert.Equal("", _app.ErrorSolution);

        _app.Tap("btn_Close");
        Assert.False(_app.ErrorShown);
        Assert.True(_app.LoginViewShown);
    }
}
