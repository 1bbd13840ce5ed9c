using CoinOrbit.Scenes.Kit;
using System.Numerics;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Services.Embedded.Google;

/// <summary>
/// The account chooser of the local Google sign-in, drawn on its own canvas over the scene: the
/// accounts used on this device, and a form for another one (e-mail and given name). Choosing
/// ends it with that account; the close control, Escape or the scene going away end it with none.
/// </summary>
public sealed class GoogleAccountChooser : Component
{
    public const int MaxListedAccounts = 5;

    private const float CardWidth = 880;
    private const float RowHeight = 150;
    /// <summary>
    /// Distance from the card's top to the first row; the header's lowest text ends at 310.
    /// </summary>
    private const float HeaderHeight = 330;

    private IReadOnlyList<LocalGoogleAccount> _accounts = Array.Empty<LocalGoogleAccount>();
    /// <summary>
    /// Null once the chooser has ended, which is how Finish recognises a repeated call.
    /// </summary>
    private Action<(string Email, string GivenName)?>? _done;
    private GameObject? _card;
    private GameObject? _page;

    /// <summary>The form's e-mail field; null while the list shows.</summary>
    public InputField? EmailField { get; private set; }

    /// <summary>The form's given-name field; null while the list shows.</summary>
    public InputField? GivenNameField { get; private set; }

    /// <summary>What the form says about rejected input.</summary>
    /// <summary>The line under the e-mail field that says what is wrong with it.</summary>
    public Text? EmailMessage { get; private set; }

    /// <summary>The line under the given-name field that says what is wrong with it.</summary>
    public Text? NameMessage { get; private set; }

    /// <summary>The rows of the list page, in order: one per listed account, then "Use another account".</summary>
    public IReadOnlyList<Button> Rows => _rows;

    /// <summary>
    /// Header makes a new one for each page, so a reference held across a page change points at a
    /// destroyed button.
    /// </summary>
    public Button? CloseButton { get; private set; }

    /// <summary>
    /// Null while the list shows, like the form's fields.
    /// </summary>
    public Button? NextButton { get; private set; }

    /// <summary>
    /// Emptied by NewPage, so it has no entries while the form shows.
    /// </summary>
    private readonly List<Button> _rows = new();

    internal static GoogleAccountChooser Open(World world, IReadOnlyList<LocalGoogleAccount> accounts, Action<(string Email, string GivenName)?> done)
    {
        var root = UiKit.Canvas(world, "GoogleAccountChooser", LocalGoogleSignIn.DialogSortingOrder);
        var chooser = root.AddComponent<GoogleAccountChooser>();
        // A copy cut to the first five, so the caller's order decides which accounts are offered
        // and later changes to its list do not reach the open chooser.
        chooser._accounts = accounts.Take(MaxListedAccounts).ToArray();
        chooser._done = done;
        root.AddComponent<BackKeyHandler>().onBack.AddListener(chooser.Close);

        // The dimmed backdrop takes every press, so nothing under the dialog reacts.
        UiKit.Image(UiKit.Fill(root, "Backdrop"), Palette.PaperBackdrop);
        // The height is provisional: NewPage sets the real one. The card must exist before either
        // page is shown.
        chooser._card = UiKit.Panel(root, "Card", Vector2.Zero, new Vector2(CardWidth, 600), Color.white, 40).gameObject;
        if (chooser._accounts.Count == 0)
        {
            chooser.ShowForm();
        }
        else
        {
            chooser.ShowList();
        }

        return chooser;
    }

    /// <summary>Ends the chooser with no account: the cancelled outcome.</summary>
    public void Close() => Finish(null);

    /// <summary>Ends the chooser with a listed account.</summary>
    public void Choose(LocalGoogleAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Finish((account.Email, account.GivenName));
    }

    /// <summary>The list of the accounts used on this device.</summary>
    public void ShowList()
    {
        // One extra row for "Use another account", plus 40 below: two accounts give 330 + 150 * 3
        // + 40 = 820.
        var c = NewPage(HeaderHeight + RowHeight * (_accounts.Count + 1) + 40);
        Header(c, "Choose an account", "to continue to CoinOrbit");
        float top = HeaderHeight;
        foreach (var account in _accounts)
        {
            var chosen = account;
            Row(c, top, Initial(account), AvatarColour(account.Email), account.GivenName, account.Email, () => Choose(chosen));
            top += RowHeight;
        }

        // The empty detail makes Row centre the title on a single line.
        Row(c, top, "+", Palette.PaperAvatar, "Use another account", "", ShowForm);
    }

    /// <summary>The form for an account not on the list.</summary>
    public void ShowForm()
    {
        var c = NewPage(900);
        Header(c, "Add an account", "Enter the e-mail and given name of your Google account");
        // each field with its own line under it for what is wrong with it
        EmailField = Field(c, "IF_GoogleEmail", "E-mail address", 430);
        EmailMessage = Problem(c, "txt_EmailMessage", 512);
        GivenNameField = Field(c, "IF_GoogleGivenName", "Given name", 610);
        NameMessage = Problem(c, "txt_NameMessage", 692);
        if (_accounts.Count > 0)
        {
            var back = UiKit.Button(c, "btn_Back", "Back", new Vector2(-250, -800), new Vector2(240, 100), Color.clear, ShowList, Palette.Accent, 38, Top);
            back.targetGraphic = null;
        }

        NextButton = UiKit.Button(c, "btn_Next", "Next", new Vector2(250, -800), new Vector2(280, 108), Palette.Accent, SubmitForm, Color.white, 40, Top);
        EmailField.onSubmit.AddListener(() => SubmitForm());
        GivenNameField.onSubmit.AddListener(() => SubmitForm());
        EmailField.ActivateInputField();
    }

    /// <summary>Takes the form's account, or marks what is wrong with it.</summary>
    public void SubmitForm()
    {
        if (EmailField is null || GivenNameField is null)
        {
            return;
        }

        string email = EmailField.text.Trim();
        string given = GivenNameField.text.Trim();
        bool emailOk = EmailAddress.IsWellFormed(email);
        bool nameOk = given.Length > 0;
        Mark(EmailField, emailOk);
        Mark(GivenNameField, nameOk);
        if (!emailOk || !nameOk)
        {
            if (EmailMessage is not null && NameMessage is not null)
            {
                EmailMessage.text = emailOk ? "" : "Enter a valid e-mail address";
                NameMessage.text = nameOk ? "" : "Enter your given name";
            }

            return;
        }

        Finish((email, given));
    }

    /// <summary>
    /// Covers destruction from outside, such as a scene change: the waiting caller still gets the
    /// cancelled outcome. After a normal ending the callback is already null and this does nothing.
    /// </summary>
    protected override void OnDestroy() => Finish(null);

    private void Finish((string Email, string GivenName)? result)
    {
        // Taken and cleared before the destroy below, since that leads to OnDestroy and back into
        // this method; otherwise a chosen account could be reported as cancelled first.
        var callback = _done;
        _done = null;
        if (callback is null)
        {
            return;
        }

        if (!gameObject.IsDestroyed)
        {
            World.Destroy(gameObject);
        }

        // Called last, when the chooser has already given up its canvas, so the callback may open
        // another dialog.
        callback(result);
    }

    // ---- building ---------------------------------------------------------------------------

    private static readonly Vector2 Top = new(0.5f, 1f);

    private GameObject NewPage(float height)
    {
        if (_page is not null)
        {
            World.Destroy(_page);
        }

        EmailField = GivenNameField = null;
        EmailMessage = NameMessage = null;
        NextButton = null;
        _rows.Clear();
        _card!.rectTransform!.sizeDelta = new Vector2(CardWidth, height);
        _page = UiKit.Fill(_card, "Page");
        return _page;
    }

    private void Header(GameObject c, string title, string subtitle)
    {
        var badge = UiKit.Panel(c, "GoogleBadge", new Vector2(-CardWidth / 2 + 80, -82), new Vector2(76, 76), Color.white, 38, Top);
        badge.outlineColor = Palette.Line;
        badge.outlineWidth = 3;
        badge.raycastTarget = false;
        UiKit.Label(badge.gameObject, "G", "G", 50, Palette.Accent, Vector2.Zero, new Vector2(76, 76), bold: true);
        UiKit.Label(c, "txt_Provider", "Sign in with Google", 34, Palette.Muted, new Vector2(40, -82), new Vector2(CardWidth - 240, 60),
            align: TextAnchor.MiddleLeft, anchor: Top);
        CloseButton = UiKit.Button(c, "btn_Close", "", new Vector2(CardWidth / 2 - 78, -82), new Vector2(88, 88), Palette.PaperButton, Close, anchor: Top);
        var x = UiKit.Image(UiKit.Rect(CloseButton.gameObject, "Icon", Vector2.Zero, new Vector2(52, 52)), Palette.Muted, raycast: false);
        x.sprite = GameArt.IconClose;
        x.preserveAspect = true;
        UiKit.Panel(c, "Divider", new Vector2(0, -150), new Vector2(CardWidth, 3), Palette.Line, anchor: Top).raycastTarget = false;
        UiKit.Label(c, "txt_Title", title, 52, Palette.Ink, new Vector2(0, -218), new Vector2(CardWidth - 80, 70), bold: true, anchor: Top);
        UiKit.Label(c, "txt_Subtitle", subtitle, 34, Palette.Muted, new Vector2(0, -282), new Vector2(CardWidth - 100, 56), anchor: Top).bestFit = true;
    }

    /// <summary>
    /// Here top is the row's upper edge, measured down from the card's top: the first row, at 330,
    /// has its centre at -405 and ends at 480.
    /// </summary>
    private void Row(GameObject c, float top, string initial, Color avatar, string title, string detail, Action onClick)
    {
        var row = UiKit.Rect(c, "Row" + _rows.Count, new Vector2(0, -(top + RowHeight / 2)), new Vector2(CardWidth, RowHeight), Top);
        var bg = UiKit.Image(row, Color.white);
        var button = row.AddComponent<Button>();
        button.targetGraphic = bg;
        button.onClick.AddListener(onClick);
        // Decorations ignore raycasts so that a press on them reaches the row's button.
        UiKit.Panel(row, "Palette.Line", new Vector2(0, RowHeight / 2 - 1), new Vector2(CardWidth - 80, 2), Palette.Line).raycastTarget = false;
        var circle = UiKit.Panel(row, "Avatar", new Vector2(-CardWidth / 2 + 90, 0), new Vector2(92, 92), avatar, 46);
        circle.raycastTarget = false;
        UiKit.Label(circle.gameObject, "Initial", initial, 46, Color.white, Vector2.Zero, new Vector2(92, 92), bold: true);
        float textX = 60;
        if (detail.Length == 0)
        {
            UiKit.Label(row, "txt_Name", title, 40, Palette.Ink, new Vector2(textX, 0), new Vector2(CardWidth - 280, 60), bold: true, align: TextAnchor.MiddleLeft);
        }
        else
        {
            UiKit.Label(row, "txt_Name", title, 40, Palette.Ink, new Vector2(textX, 24), new Vector2(CardWidth - 280, 54), bold: true, align: TextAnchor.MiddleLeft).bestFit = true;
            UiKit.Label(row, "txt_Email", detail, 32, Palette.Muted, new Vector2(textX, -28), new Vector2(CardWidth - 280, 48), align: TextAnchor.MiddleLeft).bestFit = true;
        }

        _rows.Add(button);
    }

    private static Text Problem(GameObject c, string name, float top) =>
        UiKit.Label(c, name, "", 30, Palette.Problem, new Vector2(0, -top), new Vector2(780, 44), align: TextAnchor.MiddleLeft, anchor: Top);

    /// <summary>
    /// Unlike in Row, top is the field's centre: 430 with a height of 110 covers 375 to 485. The
    /// cast below requires the input's target graphic to be an Image.
    /// </summary>
    private static InputField Field(GameObject c, string name, string placeholder, float top)
    {
        var size = new Vector2(780, 110);
        var style = UiKit.FieldStyle.Paper;
        var field = UiKit.Input(c, name, placeholder, new Vector2(0, -top), size, style, anchor: Top);
        var go = field.gameObject;
        var bg = (Image)field.targetGraphic!;
        bg.outlineColor = Palette.FieldLine;
        bg.outlineWidth = 3;
        var ring = go.AddComponent<InputFocusRing>();
        ring.target = bg;
        ring.idleColor = Palette.FieldLine;
        ring.focusedColor = Palette.Accent;
        // Selecting a rejected field clears its problem mark until the next submit.
        field.onSelect.AddListener(() => ring.problem = false);
        return field;
    }

    private static void Mark(InputField field, bool ok)
    {
        if (field.GetComponent<InputFocusRing>() is { } ring)
        {
            ring.problem = !ok;
            ring.problemColor = Palette.Problem;
        }
    }

    /// <summary>
    /// Falls back from given name to e-mail to "?": "ana" gives "A".
    /// </summary>
    private static string Initial(LocalGoogleAccount account)
    {
        string source = account.GivenName.Length > 0 ? account.GivenName : account.Email;
        return source.Length == 0 ? "?" : char.ToUpperInvariant(source[0]).ToString();
    }

    /// <summary>
    /// Lower-casing gives an address the same colour however it is typed, and the hand-written hash
    /// keeps it between runs, which string.GetHashCode does not promise. For "a", h is 17 * 31 + 97
    /// = 624; a palette of five would give index 4.
    /// </summary>
    private static Color AvatarColour(string email)
    {
        int h = 17;
        foreach (char ch in email.ToLowerInvariant())
        {
            h = unchecked(h * 31 + ch);
        }

        // The sum may overflow to a negative number; the uint cast keeps the index from being
        // negative. The palette must not be empty.
        return Palette.Avatars[(int)((uint)h % Palette.Avatars.Length)];
    }
}
