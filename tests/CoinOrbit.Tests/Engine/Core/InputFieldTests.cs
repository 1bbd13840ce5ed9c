using CoinOrbit.Engine;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class InputFieldTests
{
    private static InputField Field(World world, GameObject parent, string name, float y)
    {
        var go = world.Panel(parent, name, 100, y, 600, 100);
        var field = go.AddComponent<InputField>();
        var label = world.Rect(go, "Text", 0, 0, 600, 100).AddComponent<Text>();
        field.textComponent = label;
        return field;
    }

    private static (World world, InputField first, InputField second, InputField third) Form()
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var first = Field(world, canvas.gameObject, "email", 1500);
        var second = Field(world, canvas.gameObject, "password", 1300);
        var third = Field(world, canvas.gameObject, "name", 1100);
        world.Tick(Frame);
        return (world, first, second, third);
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_goes_into_it()
    {
        var (world, email, password, _) = Form();
        var changes = new List<string>();
        email.onValueChanged.AddListener(changes.Add);

        world.Tap(200, 1550);
        Assert.True(email.isFocused);
        Assert.Same(email, world.Events.Focused);

        world.Input.QueueText("ab✓");
        world.Tick(Frame);
        Assert.Equal("ab✓", email.text);
        Assert.Equal(3, email.caretPosition);
        Assert.Equal("ab✓", email.textComponent!.text);
        Assert.Equal(["a", "ab", "ab✓"], changes);
        Assert.Equal("", password.text);

        world.Tap(1000, 100); // elsewhere
        Assert.False(email.isFocused);
        world.Input.QueueText("zz");
        world.Tick(Frame);
        Assert.Equal("ab✓", email.text);
    }

    [Theory]
    [InlineData("hello", new[] { Key.Backspace }, "hell", 4)]
    [InlineData("hello", new[] { Key.Home, Key.Delete }, "ello", 0)]
    [InlineData("hello", new[] { Key.Left, Key.Left, Key.Backspace }, "helo", 2)]
    [InlineData("hello", new[] { Key.Home, Key.Right, Key.Right, Key.Delete }, "helo", 2)]
    [InlineData("hello", new[] { Key.Home, Key.End, Key.Delete }, "hello", 5)]
    [InlineData("hello", new[] { Key.Home, Key.Backspace, Key.Left }, "hello", 0)]
    [InlineData("a😀b", new[] { Key.Left, Key.Backspace }, "ab", 1)]
    [InlineData("a😀b", new[] { Key.Home, Key.Right, Key.Delete }, "ab", 1)]
    [InlineData("a😀b", new[] { Key.Home, Key.Right, Key.Right }, "a😀b", 3)]
    [InlineData("a😀b", new[] { Key.Left, Key.Left }, "a😀b", 1)]
    public void Editing_keys_move_the_caret_and_remove_whole_characters(string start, Key[] keys, string expected, int caret)
    {
        var (world, email, _, _) = Form();
        email.text = start;
        email.ActivateInputField();
        Assert.Equal(start.Length, email.caretPosition);
        foreach (var k in keys) world.Input.QueueKey(k);
        world.Tick(Frame);
        Assert.Equal(expected, email.text);
        Assert.Equal(caret, email.caretPosition);
    }

    [Fact]
    public void Typing_goes_in_at_the_caret()
    {
        var (world, email, _, _) = Form();
        email.text = "ace";
        email.ActivateInputField();
        world.Input.QueueKey(Key.Left);
        world.Input.QueueChar('d');
        world.Input.QueueKey(Key.Home);
        world.Input.QueueChar('_');
        world.Tick(Frame);
        Assert.Equal("_acde", email.text);
        Assert.Equal(1, email.caretPosition);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_on_one_line_within_the_character_limit()
    {
        var (world, email, _, _) = Form();
        email.characterLimit = 8;
        email.text = "ab";
        email.ActivateInputField();
        world.Input.Clipboard = "cd\r\nefghij";
        world.Input.QueueKey(Key.Paste);
        world.Tick(Frame);
        Assert.Equal("abcdefgh", email.text);
        Assert.Equal(8, email.caretPosition);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_shown_field_and_shift_tab_back()
    {
        var (world, email, password, name) = Form();
        var endEdits = new List<string>();
        email.onEndEdit.AddListener(endEdits.Add);
        email.text = "x@y";
        world.Tap(200, 1550);

        world.Input.QueueKey(Key.Tab);
        world.Tick(Frame);
        Assert.Same(password, world.Events.Focused);
        Assert.False(email.isFocused);
        Assert.Equal(["x@y"], endEdits);

        password.gameObject.SetActive(false);
        world.Input.QueueKey(Key.Tab, shift: true);
        world.Tick(Frame);
        Assert.Null(world.Events.Focused); // hiding the focused field drops the focus

        email.ActivateInputField();
        world.Input.QueueKey(Key.Tab);
        world.Tick(Frame);
        Assert.Same(name, world.Events.Focused); // the hidden one is skipped
        world.Input.QueueKey(Key.Tab);
        world.Tick(Frame);
        Assert.Same(email, world.Events.Focused); // and round again
        world.Input.QueueKey(Key.Tab, shift: true);
        world.Tick(Frame);
        Assert.Same(name, world.Events.Focused);
    }

    [Fact]
    public void Enter_raises_submit_with_the_text_and_ends_the_edit()
    {
        var (world, email, _, _) = Form();
        var submitted = new List<string>();
        email.onSubmit.AddListener(submitted.Add);
        world.Tap(200, 1550);
        world.Input.QueueText("me@x.org");
        world.Input.QueueKey(Key.Enter);
        world.Tick(Frame);
        Assert.Equal(["me@x.org"], submitted);
        Assert.False(email.isFocused);
    }

    [Theory]
    [InlineData("hunter2", 7)]
    [InlineData("a😀b", 3)]
    [InlineData(" ", 1)]
    [InlineData("é", 1)]
    public void A_password_field_shows_a_mask_of_the_same_length_never_the_text(string secret, int shown)
    {
        var (world, _, password, _) = Form();
        password.contentType = ContentType.Password;
        password.ActivateInputField();
        world.Input.QueueText(secret);
        world.Tick(Frame);
        Assert.Equal(secret, password.text);
        Assert.Equal(new string(InputField.MaskChar, shown), password.DisplayText);
        Assert.NotEqual(password.text, password.DisplayText);
        Assert.Equal(password.DisplayText, password.textComponent!.text);
        Assert.Equal(shown, password.DisplayCaret);
    }
}
