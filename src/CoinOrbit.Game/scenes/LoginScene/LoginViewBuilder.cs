/*
 * Builds the login card once and returns its LoginView, hidden, with both forms already in place.
 * The two forms fill the same card area, and a LoginFormSwitch on the root is what the tabs and
 * links call to change between them. Buttons and the submit event of the fields lead to the same
 * LoginView handlers, which find the typed text through the IF_ references set near the end of
 * Build. Heading and Field lay out the parts that both forms share, with y measured from the
 * card's centre.
 */
using System.Numerics;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.LoginScene;

/// <summary>
/// The login view: a card with the sign-in and sign-up forms, the tabs and links between them,
/// and the Google button under both. Hidden until the start-up chain shows it.
/// </summary>
internal static class LoginViewBuilder
{
    // Each field has room under it for the line that says why it was rejected; the button sits
    // the same distance under the last field on both forms.
    private static readonly Vector2 FieldSize = new(840, 104);
    // the problem line sits just under its field: half the field, a small gap, half the line
    private const float ProblemGap = 73;


    /// <summary>
    /// The view component is made before the forms because their buttons take its methods as
    /// callbacks. Its input references are filled only after the fields exist, so no handler should
    /// be run before Build returns.
    /// </summary>
    public static LoginView Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "LoginView");
        // LoginSceneBuilder fetches this group from the returned view and passes it to the loading
        // overlay; without it the overlay would be given null.
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<LoginView>();
        view.Col_InvalidInput = Palette.InvalidInput;

        // Same size as the card but centred 12 lower, so a strip of shadow shows under the card's
        // bottom edge.
        UiKit.Panel(root, "CardShadow", new Vector2(0, -252), new Vector2(940, 1120), Palette.Shadow, 52).raycastTarget = false;
        var cardImage = UiKit.Panel(root, "Card", new Vector2(0, -240), new Vector2(940, 1120), Palette.Card, 52);
        cardImage.outlineColor = Palette.CardLight;
        cardImage.outlineWidth = 3;
        var card = cardImage.gameObject;

        // The track is 840 wide, from -420 to 420. The tabs, 412 wide and centred at -210 and 210,
        // cover -416 to -4 and 4 to 416, which leaves 4 at each end and 8 between them. Change
        // these widths and offsets together.
        UiKit.Panel(card, "Tabs", new Vector2(0, 470), new Vector2(840, 104), Palette.Night, 52).raycastTarget = false;
        var signInTab = UiKit.Button(card, "btn_Tab_SignIn", "Sign In", new Vector2(-210, 470), new Vector2(412, 88), Palette.Gold, fontSize: 40);
        var signUpTab = UiKit.Button(card, "btn_Tab_SignUp", "Sign Up", new Vector2(210, 470), new Vector2(412, 88), Palette.Gold, fontSize: 40);

        var signIn = UiKit.Fill(card, "SignInForm");
        Heading(signIn, "Welcome back", "Sign in to keep collecting coins");
        var inEmail = Field(signIn, "IF_SignIn_Email", "E-mail address", 200, ContentType.Standard, EmailProblem);
        var inPassword = Field(signIn, "IF_SignIn_Password", "Password", 40, ContentType.Password, PasswordProblem);
        UiKit.Button(signIn, "btn_SignIn", "Sign In", new Vector2(0, -116), new Vector2(840, 116), Palette.Gold, view.OnClick_SignIn, fontSize: 46);
        // The card is 1120 high and ends at y -560, so this link, though a child of the form, sits
        // below the card. As part of the form it is shown and hidden with it.
        var toSignUp = UiKit.LinkButton(signIn, "btn_GoToSignUp", "New here?  Create an account", new Vector2(0, -640));

        var signUp = UiKit.Fill(card, "SignUpForm");
        Heading(signUp, "Create your account", "It takes a few seconds");
        // Fields on this form are 154 apart. For the first, at 208, the problem line is centred at
        // 135 and ends at 118, while the next field starts at 106, so 12 stay free. A smaller step
        // would soon make a rejection text touch the next field.
        var upEmail = Field(signUp, "IF_SignUp_Email", "E-mail address", 208, ContentType.Standard, EmailProblem);
        var upName = Field(signUp, "IF_SignUp_Name", "Your name", 54, ContentType.Standard, "Enter your name");
        var upPassword = Field(signUp, "IF_SignUp_Password", "Password (at least 6 characters)", -100, ContentType.Password, PasswordProblem);
        UiKit.Button(signUp, "btn_SignUp", "Create Account", new Vector2(0, -258), new Vector2(840, 116), Palette.Gold, view.OnClick_SignUp, fontSize: 46);
        var toSignIn = UiKit.LinkButton(signUp, "btn_GoToSignIn", "Already have an account?  Sign in", new Vector2(0, -640));

        // The divider and the Google button are children of the card, not of a form, so switching
        // forms leaves them in place. The lines cover -420 to -80 and 80 to 420, and the 120-wide
        // word sits in the gap of 160.
        var orLine = UiKit.Rect(card, "Or", new Vector2(0, -345), new Vector2(840, 50));
        UiKit.Panel(orLine, "LineLeft", new Vector2(-250, 0), new Vector2(340, 3), Palette.CardLight).raycastTarget = false;
        UiKit.Panel(orLine, "LineRight", new Vector2(250, 0), new Vector2(340, 3), Palette.CardLight).raycastTarget = false;
        UiKit.Label(orLine, "Text", "or", 34, Palette.TextDim, Vector2.Zero, new Vector2(120, 50));
        // The caption is left empty because the button gets its own, moved 40 to the right to make
        // room for the badge.
        var google = UiKit.Button(card, "btn_Google", "", new Vector2(0, -455), new Vector2(840, 116), Color.white, view.OnClick_GoogleLogin);
        var badge = UiKit.Panel(google.gameObject, "GoogleBadge", new Vector2(-250, 0), new Vector2(72, 72), Color.white, 36);
        badge.outlineColor = Palette.LineStrong;
        badge.outlineWidth = 3;
        // Panel makes images that take presses; turning that off keeps the badge from catching a
        // press meant for the button under it.
        badge.raycastTarget = false;
        UiKit.Label(badge.gameObject, "G", "G", 48, Palette.Accent, Vector2.Zero, new Vector2(72, 72), bold: true);
        UiKit.Label(google.gameObject, "Caption", "Sign in with Google", 42, Palette.FieldInk, new Vector2(40, 0), new Vector2(600, 80), bold: true);

        view.IF_SignUp_Email = upEmail;
        view.IF_SignUp_Name = upName;
        view.IF_SignUp_Password = upPassword;
        view.IF_SignIn_Email = inEmail;
        view.IF_SignIn_Password = inPassword;
        // Every field reports its own selection: the handler captures the field of its loop step,
        // so the view is told which one was selected.
        foreach (var field in new[] { upEmail, upName, upPassword, inEmail, inPassword })
        {
            var f = field;
            f.onSelect.AddListener(() => view.OnInputFieldSelect(f));
        }

        // Submitting from either field acts like pressing the Sign In button, as both call the
        // same handler.
        foreach (var f in new[] { inEmail, inPassword })
        {
            f.onSubmit.AddListener(() => view.OnClick_SignIn());
        }

        // The same holds for the three sign-up fields, which must not be mixed with the sign-in
        // ones, or a submit would start the wrong action.
        foreach (var f in new[] { upEmail, upName, upPassword })
        {
            f.onSubmit.AddListener(() => view.OnClick_SignUp());
        }

        var forms = root.AddComponent<LoginFormSwitch>();
        forms.signInForm = signIn;
        forms.signUpForm = signUp;
        forms.signInTab = signInTab;
        forms.signUpTab = signUpTab;
        forms.activeTab = Palette.Gold;
        forms.activeCaption = Palette.Night;
        forms.idleCaption = Palette.TextDim;
        signInTab.onClick.AddListener(forms.ShowSignIn);
        signUpTab.onClick.AddListener(forms.ShowSignUp);
        toSignUp.onClick.AddListener(forms.ShowSignUp);
        toSignIn.onClick.AddListener(forms.ShowSignIn);
        // Called last, once the forms, tabs and colours are assigned, so that the switch has all
        // it works with.
        forms.ShowSignIn();

        // shown by the start-up chain (or the login scene's return after a sign-out)
        root.SetActive(false);
        return view;
    }

    /// <summary>
    /// The title covers y 319 to 391 and the subtitle 269 to 321. The highest field, at 208 on the
    /// sign-up form, starts at 260, so a taller heading would run into it.
    /// </summary>
    private static void Heading(GameObject form, string title, string subtitle)
    {
        UiKit.Label(form, "txt_Heading", title, 54, Palette.Text, new Vector2(0, 355), new Vector2(840, 72), bold: true);
        UiKit.Label(form, "txt_Subheading", subtitle, 36, Palette.TextDim, new Vector2(0, 295), new Vector2(840, 52));
    }

    /// <summary>
    /// These texts are only displayed: Field puts them in the hidden line, and no input is checked
    /// against them here.
    /// </summary>
    private const string EmailProblem = "Enter a valid e-mail address";
    private const string PasswordProblem = "Use at least six characters";

    /// <summary>
    /// A light one-line field with dark text, a rejection-coloured background and a focus ring,
    /// and under it the line that says why it was rejected (hidden until then).
    /// </summary>
    private static InputField Field(GameObject form, string name, string placeholder, float y, ContentType type, string problem)
    {
        var field = UiKit.Input(form, name, placeholder, new Vector2(0, y), FieldSize, UiKit.FieldStyle.Light, type);
        var ring = field.gameObject.AddComponent<InputFocusRing>();
        // The cast holds because UiKit.Input sets an Image as the field's target graphic; another
        // kind of graphic would throw here.
        ring.target = (Image)field.targetGraphic!;
        ring.focusedColor = Palette.Gold;
        ring.focusedWidth = 8;
        ring.problemColor = Palette.Coral;
        // The line is 820 wide under an 840-wide field, so its left-aligned text starts 10 in from
        // the field's edge.
        var line = UiKit.Label(form, name + "_Problem", problem, 28, Palette.ProblemOnDark, new Vector2(0, y - ProblemGap), new Vector2(820, 34),
            bold: true, align: TextAnchor.MiddleLeft);
        line.gameObject.SetActive(false);
        // FieldProblem keeps the reference to the inactive line, so it can be reached without a
        // search by name.
        field.gameObject.AddComponent<FieldProblem>().line = line.gameObject;
        return field;
    }
}
