using CoinOrbit.Scenes.Kit;
using CoinOrbit.Auth;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Scenes;

namespace CoinOrbit.Tests.Accounts;

/// <summary>The login view's checks, in the real login scene, with a service that records what reaches it.</summary>
public sealed class LoginValidationTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ScriptedAuth auth = new();
    private readonly LoginApp app;

    public LoginValidationTests()
    {
        app = new LoginApp(folder.Path, a => a.World.Services.Set<IAuthService>(auth)).AtLoginView();
    }

    public void Dispose()
    {
        app.Dispose();
        folder.Dispose();
    }

    private Color Marked => Palette.InvalidInput;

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
        app.SignInWithForm(email, password);

        Assert.Equal(accepted, auth.Calls.Contains(("sign-in", email, password)));
        Assert.Equal(accepted ? 1 : 0, auth.Calls.Count);
        Assert.Equal(accepted, app.LoadingShown);
        Assert.Equal(emailMarked ? Marked : Color.white, app.Background("IF_SignIn_Email").color);
        Assert.Equal(passwordMarked ? Marked : Color.white, app.Background("IF_SignIn_Password").color);
    }

    [Fact]
    public void Sign_up_marks_every_rejected_field_at_once_and_calls_nothing()
    {
        app.SignUpWithForm("not-an-email", "", "secret1");

        Assert.Empty(auth.Calls);
        Assert.False(app.LoadingShown);
        Assert.Equal(Marked, app.Background("IF_SignUp_Email").color);
        Assert.Equal(Marked, app.Background("IF_SignUp_Name").color);
        Assert.Equal(Color.white, app.Background("IF_SignUp_Password").color);
        Assert.Equal(["Validating  email : not-an-email", "Email is invalid", "Validating  password : ", "Password is valid", "Name is invalid"],
            app.Log.Infos.SkipWhile(l => !l.StartsWith("Validating", StringComparison.Ordinal)));

        // Selecting a marked field clears its mark; a good second try calls the service.
        app.Tap("IF_SignUp_Email");
        Assert.Equal(Color.white, app.Background("IF_SignUp_Email").color);
        Assert.Equal(Marked, app.Background("IF_SignUp_Name").color);
        app.Field("IF_SignUp_Email").text = "";
        app.World.Input.QueueText("ana@example.com");
        app.Type("IF_SignUp_Name", "Ana");
        app.Tap("btn_SignUp");

        Assert.Equal([("create", "ana@example.com", "secret1")], auth.Calls);
        Assert.True(app.LoadingShown);
        Assert.Contains("Name is valid", app.Log.Infos);
    }

    [Fact]
    public void A_name_of_spaces_is_rejected()
    {
        app.SignUpWithForm("ana@example.com", "   ", "secret1");
        Assert.Empty(auth.Calls);
        Assert.Equal(Marked, app.Background("IF_SignUp_Name").color);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_enter_submits_the_form()
    {
        app.Type("IF_SignIn_Email", "ana@example.com");
        app.Press(Key.Tab);
        Assert.True(app.Field("IF_SignIn_Password").isFocused);
        app.World.Input.QueueText("secret1");
        app.Press(Key.Enter);

        Assert.Equal([("sign-in", "ana@example.com", "secret1")], auth.Calls);
        Assert.True(app.LoadingShown);
        Assert.False(app.Field("IF_SignIn_Password").isFocused);
    }

    [Fact]
    public void Password_fields_are_masked_and_the_log_never_holds_the_password()
    {
        app.SignInWithForm("ana@example.com", "hunter22");
        var field = app.Field("IF_SignIn_Password");
        Assert.Equal(new string(InputField.MaskChar, 8), field.textComponent!.text);
        Assert.Equal(ContentType.Password, app.Field("IF_SignUp_Password").contentType);
        Assert.DoesNotContain(app.Log.Entries, e => e.Text.Contains("hunter22", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlay_covers_the_controls_while_a_call_is_under_way()
    {
        app.SignInWithForm("ana@example.com", "secret1");
        Assert.True(app.LoadingShown);

        // Taps and Enter on the covered form reach nothing.
        app.Tap("btn_SignIn");
        app.Tap("IF_SignIn_Password");
        app.Press(Key.Enter);
        Assert.Single(auth.Calls);
        Assert.False(app.Field("IF_SignIn_Password").isFocused);
    }

    [Fact]
    public void The_google_button_shows_the_overlay_and_opens_the_chooser_above_it()
    {
        app.Tap("btn_Google");
        Assert.True(app.LoadingShown);
        app.Until(() => app.App.GoogleSignIn.OpenDialog is not null, "the chooser");
        Assert.True(app.App.GoogleSignIn.OpenDialog!.EmailField!.isFocused);
    }

    [Fact]
    public void The_tabs_and_links_switch_between_the_two_forms()
    {
        Assert.True(app.Find("SignInForm").activeSelf);
        app.Tap("btn_GoToSignUp");
        Assert.True(app.Find("SignUpForm").activeSelf);
        Assert.False(app.Find("SignInForm").activeSelf);
        app.Tap("btn_GoToSignIn");
        Assert.True(app.Find("SignInForm").activeSelf);
        app.Tap("btn_Tab_SignUp");
        Assert.True(app.Find("SignUpForm").activeSelf);
    }

    [Fact]
    public void The_error_view_shows_the_message_over_the_solution_and_its_close_control_hides_it()
    {
        UIManager_Auth.Instance!.LoadingView!.SetActive(true);
        UIManager_Auth.Instance.ErrorView!.ShowError("Something went wrong", "");
        Assert.True(app.ErrorShown);
        Assert.False(app.LoadingShown);
        Assert.Equal("Something went wrong", app.ErrorMessage);
        Assert.Equal("", app.ErrorSolution);

        app.Tap("btn_Close");
        Assert.False(app.ErrorShown);
        Assert.True(app.LoginViewShown);
    }
}
