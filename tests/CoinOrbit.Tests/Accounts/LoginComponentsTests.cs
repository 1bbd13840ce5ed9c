/*
 * Tests the login scene's parts at three scales. The form switch and the panel closer are built by
 * hand in a bare World, the error view's dismissal runs in the real login scene with the
 * neighbouring views forced into a state, and the layout test measures the real forms' rectangles.
 */
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Accounts;

/// <summary>The small behaviours of the login scene's controls, each on its own.</summary>
public sealed class LoginComponentsTests
{
    [Fact]
    public void The_form_switch_shows_one_form_and_marks_its_tab()
    {
        var world = new World();
        var root = world.CreateUiObject("LoginView");
        var forms = root.AddComponent<LoginFormSwitch>();
        forms.signInForm = world.CreateUiObject("SignInForm", root);
        forms.signUpForm = world.CreateUiObject("SignUpForm", root);
        (forms.signInTab, var inCaption) = Tab(world, root, "in");
        (forms.signUpTab, var upCaption) = Tab(world, root, "up");
        // The three colours differ so that a mix-up shows. The idle tab's expected background,
        // Color.clear, is not handed over here, so it comes from the switch itself.
        forms.activeTab = Color.white;
        forms.activeCaption = Color.black;
        forms.idleCaption = Color.red;

        forms.ShowSignUp();
        Assert.Equal((false, true, true), (forms.signInForm.activeSelf, forms.signUpForm.activeSelf, forms.SignUpShown));
        Assert.Equal((Color.clear, Color.white), (forms.signInTab.targetGraphic!.color, forms.signUpTab.targetGraphic!.color));
        Assert.Equal((Color.red, Color.black), (inCaption.color, upCaption.color));

        forms.ShowSignIn();
        Assert.Equal((true, false, false), (forms.signInForm.activeSelf, forms.signUpForm.activeSelf, forms.SignUpShown));
        Assert.Equal((Color.black, Color.red), (inCaption.color, upCaption.color));
    }

    /// <summary>
    /// Builds a button whose target graphic sits on the same object and whose caption sits on a
    /// child. The caption is returned as well because its colour is asserted.
    /// </summary>
    private static (Button, Text) Tab(World world, GameObject parent, string name)
    {
        var go = world.CreateUiObject(name, parent);
        var tab = go.AddComponent<Button>();
        tab.targetGraphic = go.AddComponent<Image>();
        return (tab, world.CreateUiObject("Caption", go).AddComponent<Text>());
    }

    [Fact]
    public void A_panel_closer_hides_its_panel_and_shows_what_it_covered()
    {
        var world = new World();
        var covered = world.CreateObject("circle");
        // Hidden first, so that its being active afterwards can only come from Close.
        covered.SetActive(false);
        var panel = world.CreateObject("panel");
        var closer = panel.AddComponent<PanelCloser>();
        closer.panel = panel;
        closer.uncovers = covered;

        closer.Close();
        Assert.Equal((false, true), (panel.activeSelf, covered.activeSelf));
    }

    /// <summary>
    /// The columns are settings in, loading, update popup and the expected login view. Rows two to
    /// four each differ from the first in a single input, so each condition is shown to hold the
    /// login view back by itself.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)] // settings in, nothing over it: the login view comes
    [InlineData(false, false, false, false)] // the start-up chain has not read the settings
    [InlineData(true, true, false, false)] // still loading
    [InlineData(true, false, true, false)] // the update popup stands
    public void Closing_the_error_view_leads_to_the_login_view_only_when_nothing_else_is_pending(bool settingsIn, bool loading, bool updatePopup, bool loginShown)
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path, start: false);
        if (settingsIn)
        {
            app.App.Start();
            app.AtLoginView();
        }
        else
        {
            app.World.Scenes.LoadSceneNow(CoinOrbit.Scenes.SceneIds.Login); // built, the start-up chain not yet run
        }

        var hub = app.Hub;
        // AtLoginView leaves the login view showing; unless it is hidden here, the first row would
        // pass whatever Close did.
        hub.LoginView!.gameObject.SetActive(false);
        hub.LoadingView!.SetActive(loading);
        hub.Popup_Update!.SetActive(updatePopup);
        hub.ErrorView!.gameObject.SetActive(true);

        hub.ErrorView.GetComponent<ErrorDismissal>()!.Close();
        Assert.False(hub.ErrorView.gameObject.activeSelf);
        Assert.Equal(loginShown, hub.LoginView.gameObject.activeSelf);
    }
}

/// <summary>The login forms' layout: every field's problem line clear of the controls around it.</summary>
public sealed class LoginLayoutTests
{
    [Theory]
    [InlineData("SignInForm")]
    [InlineData("SignUpForm")]
    public void Each_problem_line_keeps_clear_of_every_field_and_button_of_its_form(string formName)
    {
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        var form = app.World.FindObject(formName)!;
        var all = new List<(string Name, RectF Box)>();
        // Inactive controls count too, since the sign-up form is hidden when the login view first
        // shows.
        foreach (var control in form.GetComponentsInChildren<Selectable>(includeInactive: true))
        {
            all.Add((control.gameObject.name, Box(control.gameObject)));
        }

        var lines = form.GetComponentsInChildren<FieldProblem>(includeInactive: true).Select(p => p.line!).ToList();
        // Without a line to check, the loop below would pass without testing anything.
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            var box = Box(line);
            foreach (var (name, other) in all)
            {
                // Boxes are apart when one ends strictly before the other begins on either axis.
                // With overlapping x ranges, a line from y 100 to 120 and a field from 120 to 160
                // fail, because 120 < 120 is false.
                bool apart = box.yMax < other.Y || other.yMax < box.Y || box.xMax < other.X || other.xMax < box.X;
                Assert.True(apart, $"{line.name} touches {name}");
            }
        }
    }

    /// <summary>
    /// World corners bring controls under different parents into one coordinate space. Corner 0
    /// gives the position and corner 2 minus corner 0 the size, which holds for unrotated
    /// rectangles.
    /// </summary>
    private static RectF Box(GameObject go)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        go.rectTransform!.GetWorldCorners(c);
        return new RectF(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
