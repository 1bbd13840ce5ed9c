/*
 * Creates the login scene's object tree in code and connects its buttons and fields to their
 * handlers. Build makes the camera and the managers, then three canvases, and each helper fills
 * one of them with a view or decoration. The helpers return their views inactive, and Build stores
 * these in the UIManager_Auth hub, through which they are found later. Two steps depend on order:
 * the loading view needs the finished login view, and the update popup needs the hub. Handlers
 * that use a manager or the hub's views look them up when pressed, not while the scene is built.
 */
using System.Numerics;
using CoinOrbit.Auth;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Platform;

namespace CoinOrbit.Scenes;

/// <summary>
/// Scene 0, the login scene: the two persistent managers, the title, the login view with its
/// sign-in and sign-up forms and the Google button, and over them the loading overlay, the
/// error view, the network-error view and the update popup.
/// </summary>
public static class LoginSceneBuilder
{
    /// <summary>The background of a rejected field.</summary>
    public static readonly Color InvalidInput = Color.Hex("#FF8F9E");

    /// <summary>
    /// Dark because it is drawn on light surfaces: the input fields and the white Google button.
    /// </summary>
    private static readonly Color FieldText = Color.Hex("#1C2040");
    private static readonly Color FieldHint = Color.Hex("#8E94B5");
    /// <summary>
    /// An alpha of 0.78 lets 22 percent of the screen behind show through. The loading view and the
    /// dialogs share it.
    /// </summary>
    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.10f, 0.78f);
    /// <summary>
    /// In the 940-wide card a width of 840 leaves a margin of 50 on each side; the tab track and
    /// the main buttons use the same width.
    /// </summary>
    private static readonly Vector2 FieldSize = new(840, 116);

    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;

        // Created first so they first run in this order: the database manager shows the
        // loading overlay, then the authentication manager starts the services.
        world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        world.CreateObject("AuthManager").AddComponent<AuthManager>().googleWebClientId = world.DeploymentSettings().GoogleWebClientId;

        var canvas = UiKit.Canvas(world, "Canvas");
        BuildBackdrop(canvas);
        var login = BuildLoginView(canvas);

        // The numbers 10 and 20 order the canvases: the overlay lies above the login view, and the
        // popups lie above both, so an error can be read and closed even over the loading view.
        var overlays = UiKit.Canvas(world, "OverlayCanvas", 10);
        // BuildLoginView adds the CanvasGroup to its root, which is what makes the "!" hold.
        // Removing it there would pass null to the loading overlay.
        var loading = BuildLoadingView(overlays, login.GetComponent<CanvasGroup>()!);
        var popups = UiKit.Canvas(world, "PopupCanvas", 20);
        var error = BuildErrorView(popups);
        var network = BuildNetworkErrorView(popups);
        // Made before the update popup, whose Update button binds to a method of this instance.
        var hub = world.CreateObject("UIManager_Auth").AddComponent<UIManager_Auth>();
        hub.storeListingUrl = world.DeploymentSettings().StoreListingUrl;
        var update = BuildUpdatePopup(popups, hub);

        // The fields are filled only after the views exist. The error view's Close reads
        // LoginView, LoadingView and Popup_Update from here when it is pressed.
        hub.LoginView = login;
        hub.ErrorNetworkView = network;
        hub.ErrorView = error;
        hub.LoadingView = loading;
        hub.Popup_Update = update;
    }

    // ---- the screen behind everything --------------------------------------------------------

    private static void BuildBackdrop(GameObject canvas)
    {
        // The images of the backdrop have raycasts off, so the decoration does not take presses.
        UiKit.Image(UiKit.Fill(canvas, "Background"), Palette.Deep, raycast: false);
        Glow(canvas, "GlowTop", new Vector2(0, 640), 1500, Palette.Sky.WithAlpha(0.30f));
        Glow(canvas, "GlowGold", new Vector2(-420, -760), 1100, Palette.Gold.WithAlpha(0.10f));
        Glow(canvas, "GlowMint", new Vector2(460, -380), 900, Palette.Mint.WithAlpha(0.08f));
        // Each entry is a centre, a side length and an alpha. The first, for example, gives a 44
        // by 44 sparkle at (-430, 850) with 80 percent opacity.
        foreach (var (at, size, alpha) in new[] { (new Vector2(-430, 850), 44f, 0.8f), (new Vector2(400, 780), 30f, 0.6f), (new Vector2(-300, 330), 22f, 0.45f), (new Vector2(455, 420), 26f, 0.5f) })
        {
            var s = UiKit.Image(UiKit.Rect(canvas, "Sparkle", at, new Vector2(size, size)), Color.white.WithAlpha(alpha), raycast: false);
            s.sprite = GameArt.Sparkle;
        }

        var logo = UiKit.Image(UiKit.Rect(canvas, "Title", new Vector2(0, 560), new Vector2(880, 330)), Color.white, raycast: false);
        logo.sprite = GameArt.TitleLogo;
        // Keeps the logo's proportions inside the 880 by 330 box instead of stretching it to fill
        // the box.
        logo.preserveAspect = true;
        UiKit.Label(canvas, "Tagline", "Tap in time · Collect coins · Win prizes", 40, Palette.TextDim, new Vector2(0, 370), new Vector2(1000, 64));
    }

    /// <summary>
    /// Draws the glow sprite in a square of side size. The alpha of the colour sets its strength,
    /// from 0.30 for the top glow down to 0.08 for the mint one.
    /// </summary>
    private static void Glow(GameObject parent, string name, Vector2 at, float size, Color color)
    {
        var img = UiKit.Image(UiKit.Rect(parent, name, at, new Vector2(size, size)), color, raycast: false);
        img.sprite = GameArt.GlowDot;
    }

    // ---- the login view ----------------------------------------------------------------------

    private static LoginView BuildLoginView(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "LoginView");
        root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<LoginView>();
        // The view gets only the rejection colour here; the normal background comes from
        // LoginView.ValidInput, which Field uses.
        view.Col_InvalidInput = InvalidInput;

        // The same size as the card but centred 12 units lower (-252 against -240), so a 12-unit
        // strip shows below the card. It is made first so that it lies behind.
        var shadow = UiKit.Panel(root, "CardShadow", new Vector2(0, -252), new Vector2(940, 1120), Palette.Shadow, 52);
        shadow.raycastTarget = false;
        var card = UiKit.Panel(root, "Card", new Vector2(0, -240), new Vector2(940, 1120), Palette.Card, 52).gameObject;
        var cardImage = card.GetComponent<Image>()!;
        cardImage.outlineColor = Palette.CardLight;
        cardImage.outlineWidth = 3;

        // Tabs: the way between the two forms.
        UiKit.Panel(card, "Tabs", new Vector2(0, 470), new Vector2(840, 104), Palette.Night, 52).raycastTarget = false;
        // Two tabs of width 412 centred at -210 and 210 cover -416 to -4 and 4 to 416. That leaves
        // a gap of 8 between them and 4 at each end of the 840-wide track. Both start gold; the
        // ShowForm call below sets their real colours.
        var signInTab = UiKit.Button(card, "btn_Tab_SignIn", "Sign In", new Vector2(-210, 470), new Vector2(412, 88), Palette.Gold, fontSize: 40);
        var signUpTab = UiKit.Button(card, "btn_Tab_SignUp", "Sign Up", new Vector2(210, 470), new Vector2(412, 88), Palette.Gold, fontSize: 40);

        // Sign-in form.
        var signIn = UiKit.Fill(card, "SignInForm");
        Heading(signIn, "Welcome back", "Sign in to keep collecting coins");
        var inEmail = Field(signIn, "IF_SignIn_Email", "E-mail address", 165, ContentType.Standard);
        var inPassword = Field(signIn, "IF_SignIn_Password", "Password", 15, ContentType.Password);
        UiKit.Button(signIn, "btn_SignIn", "Sign In", new Vector2(0, -150), new Vector2(840, 124), Palette.Gold, view.OnClick_SignIn, fontSize: 46);
        // The card is 1120 tall, so its lower edge is at -560. A centre of -640 puts this link 80
        // units below that edge, outside the card, though it is still a child of the form and is
        // hidden with it.
        var toSignUp = LinkButton(signIn, "btn_GoToSignUp", "New here?  Create an account", new Vector2(0, -640));

        // Sign-up form.
        var signUp = UiKit.Fill(card, "SignUpForm");
        Heading(signUp, "Create your account", "It takes a few seconds");
        // Three fields must fit above the button here, so they stand 135 apart instead of the
        // sign-in form's 150. With a height of 116 the gap is 19 units instead of 34.
        var upEmail = Field(signUp, "IF_SignUp_Email", "E-mail address", 190, ContentType.Standard);
        var upName = Field(signUp, "IF_SignUp_Name", "Your name", 55, ContentType.Standard);
        var upPassword = Field(signUp, "IF_SignUp_Password", "Password (at least 6 characters)", -80, ContentType.Password);
        UiKit.Button(signUp, "btn_SignUp", "Create Account", new Vector2(0, -218), new Vector2(840, 124), Palette.Gold, view.OnClick_SignUp, fontSize: 46);
        var toSignIn = LinkButton(signUp, "btn_GoToSignIn", "Already have an account?  Sign in", new Vector2(0, -640));

        // Google, under both forms.
        var orLine = UiKit.Rect(card, "Or", new Vector2(0, -335), new Vector2(840, 50));
        // Each line is 340 wide and centred 250 from the middle, so it runs from 80 to 420. The
        // 160 units left between the two hold the 120-wide "or" label.
        UiKit.Panel(orLine, "LineLeft", new Vector2(-250, 0), new Vector2(340, 3), Palette.CardLight).raycastTarget = false;
        UiKit.Panel(orLine, "LineRight", new Vector2(250, 0), new Vector2(340, 3), Palette.CardLight).raycastTarget = false;
        UiKit.Label(orLine, "Text", "or", 34, Palette.TextDim, Vector2.Zero, new Vector2(120, 50));
        // The button's own caption is empty because the badge and a separate caption label are
        // added as children. Its parent is the card, not a form, so ShowForm does not hide it.
        var google = UiKit.Button(card, "btn_Google", "", new Vector2(0, -450), new Vector2(840, 116), Color.white, view.OnClick_GoogleLogin);
        var badge = UiKit.Panel(google.gameObject, "GoogleBadge", new Vector2(-250, 0), new Vector2(72, 72), Color.white, 36);
        badge.outlineColor = Color.Hex("#DADCE6");
        badge.outlineWidth = 3;
        // The badge lies on top of the button, so it must let presses through to it.
        badge.raycastTarget = false;
        UiKit.Label(badge.gameObject, "G", "G", 48, Color.Hex("#2F6FE4"), Vector2.Zero, new Vector2(72, 72), bold: true);
        UiKit.Label(google.gameObject, "Caption", "Sign in with Google", 42, FieldText, new Vector2(40, 0), new Vector2(600, 80), bold: true);

        view.IF_SignUp_Email = upEmail;
        view.IF_SignUp_Name = upName;
        view.IF_SignUp_Password = upPassword;
        view.IF_SignIn_Email = inEmail;
        view.IF_SignIn_Password = inPassword;
        // Each handler captures its own field and passes it on, so the view learns which of the
        // five was selected.
        foreach (var field in new[] { upEmail, upName, upPassword, inEmail, inPassword })
        {
            var f = field;
            f.onSelect.AddListener(_ => view.OnInputFieldSelect(f));
        }

        // Submitting from either field runs the same handler as the Sign In button. The event's
        // argument is not used. The loop below does the same for the sign-up form.
        foreach (var f in new[] { inEmail, inPassword })
        {
            f.onSubmit.AddListener(_ => view.OnClick_SignIn());
        }

        foreach (var f in new[] { upEmail, upName, upPassword })
        {
            f.onSubmit.AddListener(_ => view.OnClick_SignUp());
        }

        // The one place that switches forms, used by both tabs and both links, so the visible form
        // and the highlighted tab always agree. ShowForm(true), for example, hides the sign-in
        // form, shows the sign-up form and turns the Sign Up tab gold.
        void ShowForm(bool signUpShown)
        {
            signIn.SetActive(!signUpShown);
            signUp.SetActive(signUpShown);
            Tab(signInTab, !signUpShown);
            Tab(signUpTab, signUpShown);
        }

        signInTab.onClick.AddListener(() => ShowForm(false));
        signUpTab.onClick.AddListener(() => ShowForm(true));
        toSignUp.onClick.AddListener(() => ShowForm(true));
        toSignIn.onClick.AddListener(() => ShowForm(false));
        // Up to here both forms are active and would overlap, since each fills the card; this call
        // leaves only sign-in showing.
        ShowForm(false);

        // Shown by the start-up chain (or the login scene's return after a sign-out).
        root.SetActive(false);
        return view;
    }

    /// <summary>
    /// Both forms take their heading positions from here, so the title and subtitle stay in place
    /// when the forms are switched.
    /// </summary>
    private static void Heading(GameObject form, string title, string subtitle)
    {
        UiKit.Label(form, "txt_Heading", title, 54, Palette.Text, new Vector2(0, 355), new Vector2(840, 72), bold: true);
        UiKit.Label(form, "txt_Subheading", subtitle, 36, Palette.TextDim, new Vector2(0, 295), new Vector2(840, 52));
    }

    /// <summary>
    /// An inactive tab gets a clear background, so the dark track behind it shows through and its
    /// caption is dimmed. A missing background or caption is skipped.
    /// </summary>
    private static void Tab(Button tab, bool active)
    {
        if (tab.targetGraphic is { } bg)
        {
            bg.color = active ? Palette.Gold : Color.clear;
        }

        if (tab.GetComponentInChildren<Text>() is { } caption)
        {
            caption.color = active ? Palette.Night : Palette.TextDim;
        }
    }

    /// <summary>
    /// A button with a clear background, so only its text is seen. The caption's bold is turned off
    /// after creation, and the button is returned without a handler for the caller to add one.
    /// </summary>
    private static Button LinkButton(GameObject parent, string name, string caption, Vector2 at)
    {
        var link = UiKit.Button(parent, name, caption, at, new Vector2(840, 90), Color.clear, textColor: Palette.Sky, fontSize: 38);
        if (link.GetComponentInChildren<Text>() is { } text)
        {
            text.bold = false;
        }

        return link;
    }

    /// <summary>A white one-line field with dark text, a rejection-coloured background and a focus ring.</summary>
    private static InputField Field(GameObject form, string name, string placeholder, float y, ContentType type)
    {
        var style = new UiKit.FieldStyle(LoginView.ValidInput, 28, 40, 42, 40, FieldText, FieldHint);
        var field = UiKit.Input(form, name, placeholder, new Vector2(0, y), FieldSize, style, type);
        var go = field.gameObject;
        // Relies on UiKit.Input giving the field an Image as its target graphic; another type of
        // graphic would throw here while the scene is built.
        var bg = (Image)field.targetGraphic!;
        var ring = go.AddComponent<InputFocusRing>();
        ring.target = bg;
        ring.focusedColor = Palette.Gold;
        ring.focusedWidth = 8;
        return field;
    }

    // ---- overlays ------------------------------------------------------------------------------

    private static GameObject BuildLoadingView(GameObject canvas, CanvasGroup covered)
    {
        var root = UiKit.Fill(canvas, "LoadingView");
        // The other images of this view turn raycasts off. This one does not, so it catches
        // presses meant for the login view below.
        UiKit.Image(UiKit.Fill(root, "Backdrop"), Backdrop);
        // A radius of 118 is half of 236, which makes the panel a circle. It reaches 18 units
        // beyond the 200-wide spinner on each side.
        var ring = UiKit.Panel(root, "SpinnerBack", new Vector2(0, 40), new Vector2(236, 236), Palette.Card.WithAlpha(0.9f), 118);
        ring.raycastTarget = false;
        var spinner = UiKit.Image(UiKit.Rect(root, "Spinner", new Vector2(0, 40), new Vector2(200, 200)), Color.white, raycast: false);
        spinner.sprite = GameArt.Spinner;
        UiKit.Label(root, "txt_Loading", "Please wait…", 42, Palette.Text, new Vector2(0, -150), new Vector2(800, 70));
        var overlay = root.AddComponent<LoadingOverlay>();
        overlay.spinner = spinner.transform;
        overlay.covered = covered;
        root.SetActive(false);
        return root;
    }

    private static ErrorView BuildErrorView(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "ErrorView");
        var view = root.AddComponent<ErrorView>();
        var card = Dialog(root, new Vector2(880, 640));
        Badge(card, Palette.Coral, "!", new Vector2(0, 215));
        // Both texts start empty and are filled later through the view's fields. Their length is
        // not known here, so bestFit is set on each.
        var message = UiKit.Label(card, "txt_ErrorMessage", "", 50, Palette.Text, new Vector2(0, 40), new Vector2(780, 150), bold: true);
        message.bestFit = true;
        var solution = UiKit.Label(card, "txt_ErrorSolution", "", 38, Palette.TextDim, new Vector2(0, -80), new Vector2(780, 70));
        solution.bestFit = true;
        // Hides the error first, then opens the login view only if the test below allows it. OK
        // and the close icon both use it.
        void Close()
        {
            root.SetActive(false);

            // A failed automatic sign-in leaves no login view behind the error: once the
            // settings are in, closing the error leads to it, so the player can sign in by hand.
            var hub = UIManager_Auth.Instance;
            // The settings must be loaded, the login view must exist and be hidden, and neither
            // the loading view nor the update popup may be active. With the update popup open, for
            // example, closing the error only hides the error. A null LoadingView or Popup_Update
            // counts as not active and does not block.
            if (hub is not null && FirebaseDatabaseManager.Instance?.gameSettings is not null
                && hub.LoginView is { } login && !login.gameObject.activeSelf
                && hub.LoadingView is not { activeSelf: true } && hub.Popup_Update is not { activeSelf: true })
            {
                hub.Enable_LoginView();
            }
        }

        UiKit.Button(card, "btn_ErrorOk", "OK", new Vector2(0, -215), new Vector2(520, 120), Palette.Gold, Close, fontSize: 46);
        CloseIcon(card, new Vector2(380, 260), Close);
        view.txt_ErrorMessage = message;
        view.txt_ErrorSolution = solution;
        root.SetActive(false);
        return view;
    }

    private static GameObject BuildNetworkErrorView(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "ErrorNetworkView");
        var card = Dialog(root, new Vector2(880, 620));
        Badge(card, Palette.Sky, "!", new Vector2(0, 205));
        UiKit.Label(card, "txt_Title", "No Connection", 52, Palette.Text, new Vector2(0, 60), new Vector2(780, 80), bold: true);
        UiKit.Label(card, "txt_Body", "Check your internet connection and try again.", 38, Palette.TextDim, new Vector2(0, -40), new Vector2(780, 110));
        // Hiding the root removes the backdrop and the card together. Unlike the error view's
        // Close, it opens nothing afterwards.
        void Close() => root.SetActive(false);
        UiKit.Button(card, "btn_NetworkOk", "OK", new Vector2(0, -200), new Vector2(520, 120), Palette.Gold, Close, fontSize: 46);
        CloseIcon(card, new Vector2(380, 250), Close);
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildUpdatePopup(GameObject canvas, UIManager_Auth hub)
    {
        var root = UiKit.Fill(canvas, "Popup_Update");
        var card = Dialog(root, new Vector2(880, 800));
        // With an empty glyph Badge adds no label, which leaves its middle free for the arrow.
        var badge = Badge(card, Palette.Sky, "", new Vector2(0, 290));
        var arrow = UiKit.Image(UiKit.Rect(badge, "Arrow", Vector2.Zero, new Vector2(96, 96)), Color.white, raycast: false);
        arrow.sprite = GameArt.IconBack;
        // The back icon is given a quarter turn to serve as the arrow.
        arrow.transform.localAngle = -90;
        UiKit.Label(card, "txt_Title", "Update Available", 56, Palette.Text, new Vector2(0, 150), new Vector2(780, 80), bold: true);
        UiKit.Label(card, "txt_Body", "A new version of CoinOrbit is out.\nUpdate to keep playing.", 40, Palette.TextDim, new Vector2(0, 20), new Vector2(780, 130));
        UiKit.Button(card, "btn_Update", "Update Now", new Vector2(0, -150), new Vector2(560, 124), Palette.Gold, hub.onClick_UpdateGame, fontSize: 46);
        // The manager is looked up at the press, not while building; if there is none then, the
        // press does nothing.
        LinkButton(card, "btn_Quit", "Quit", new Vector2(0, -290)).onClick.AddListener(() => FirebaseDatabaseManager.Instance?.OnClick_Quit());
        root.SetActive(false);
        return root;
    }

    /// <summary>A dimmed full-screen backdrop that takes every press, and a card in the middle.</summary>
    private static GameObject Dialog(GameObject root, Vector2 size)
    {
        // The order matters: the backdrop lies at the back, then the shadow, then the card.
        // Callers get the card and add their content to it, so positions count from its centre,
        // while hiding the root hides all three.
        UiKit.Image(UiKit.Fill(root, "Backdrop"), Backdrop);
        UiKit.Panel(root, "CardShadow", new Vector2(0, -12), size, Palette.Shadow, 48).raycastTarget = false;
        var card = UiKit.Panel(root, "Card", Vector2.Zero, size, Palette.Card, 48);
        card.outlineColor = Palette.CardLight;
        card.outlineWidth = 3;
        return card.gameObject;
    }

    /// <summary>
    /// The radii 95 and 70 are half the panel sizes, so both panels are circles, with the glow
    /// reaching 25 units beyond the badge. The badge is returned so that a caller can put a picture
    /// in it.
    /// </summary>
    private static GameObject Badge(GameObject card, Color color, string glyph, Vector2 at)
    {
        UiKit.Panel(card, "BadgeGlow", at, new Vector2(190, 190), color.WithAlpha(0.18f), 95).raycastTarget = false;
        var badge = UiKit.Panel(card, "Badge", at, new Vector2(140, 140), color, 70);
        badge.raycastTarget = false;
        if (glyph.Length > 0)
        {
            UiKit.Label(badge.gameObject, "Glyph", glyph, 96, Color.white, Vector2.Zero, new Vector2(140, 140), bold: true);
        }

        return badge.gameObject;
    }

    /// <summary>
    /// The icon takes no raycasts, so the whole 96-unit button reacts, not only the area around the
    /// 56-unit icon. Callers choose the position to suit their card: at (380, 250) on the 880 by
    /// 620 card the button ends at 428 and 298, which is 12 units inside the right and top edges.
    /// </summary>
    private static void CloseIcon(GameObject card, Vector2 at, Action onClick)
    {
        var close = UiKit.Button(card, "btn_Close", "", at, new Vector2(96, 96), Palette.CardLight, onClick);
        var icon = UiKit.Image(UiKit.Rect(close.gameObject, "Icon", Vector2.Zero, new Vector2(56, 56)), Palette.Text, raycast: false);
        icon.sprite = GameArt.IconClose;
        icon.preserveAspect = true;
    }
}
