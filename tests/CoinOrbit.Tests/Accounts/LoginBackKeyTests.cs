/*
 * Brings up a login-scene view that can be dismissed, dismisses it by key, gamepad or tap, and
 * reads the outcome from which views show. One test stores a login for an account that was not
 * created, so the automatic sign-in fails and raises the error view. The other cancels the Google
 * chooser with Escape, then closes the error this leaves with a second Escape.
 */
using CoinOrbit.Engine;

namespace CoinOrbit.Tests.Accounts;

/// <summary>On the login scene the back key closes the error view and the Google chooser as their close controls do.</summary>
public sealed class LoginBackKeyTests
{
    /// <summary>
    /// The first three values have their own case in the switch; anything else is tapped as the
    /// name of a control.
    /// </summary>
    public static TheoryData<string> Closings => new() { "escape", "enter", "gamepad A", "btn_ErrorOk", "btn_Close" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void The_error_of_a_failed_automatic_sign_in_closes_to_the_login_view(string how)
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path, a =>
        {
            a.World.Preferences.SetInt("LoginType", 0);
            a.World.Preferences.SetString("Email", "ghost@example.com");
            a.World.Credentials.Set("Password", "whatever1");
        });
        app.Checks.ErrorLinesExpected = true; // the failed sign-in is on purpose
        app.Until(() => app.ErrorShown, "the error view");
        // Without this check the login view could have been there already, and its showing at the
        // end would prove nothing.
        Assert.False(app.LoginViewShown);

        switch (how)
        {
            case "escape":
                app.Press(Key.Escape);
                break;
            case "enter":
                app.Press(Key.Enter); // the OK control is the default
                break;
            case "gamepad A":
                // The button is only queued, so a frame has to run before its effect can be
                // asserted.
                app.World.Input.QueueGamepadButton((int)PadButton.A);
                app.Frames(1);
                break;
            default:
                app.Tap(how);
                break;
        }

        Assert.False(app.ErrorShown);
        Assert.True(app.LoginViewShown);
        app.AssertNoFaults();
    }

    [Fact]
    public void Escape_closes_the_google_chooser_as_cancelled_and_then_the_error_it_leaves()
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        app.Tap("btn_Google");
        app.Until(() => app.App.GoogleSignIn.OpenDialog is not null, "the chooser");
        Assert.True(app.App.GoogleSignIn.OpenDialog!.EmailField!.isFocused); // the key goes past a focused field too

        app.Press(Key.Escape);
        app.Until(() => app.ErrorShown, "the error view");
        Assert.Equal("Sign In Cancelled", app.ErrorMessage);
        // With the chooser gone, the second Escape is left to the error view.
        Assert.Null(app.App.GoogleSignIn.OpenDialog);

        app.Press(Key.Escape);
        Assert.False(app.ErrorShown);
        Assert.True(app.LoginViewShown);
        Assert.False(app.World.QuitRequested);
        app.AssertNoFaults();
    }
}
