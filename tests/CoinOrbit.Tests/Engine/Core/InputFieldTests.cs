/*
 * Drives text fields in a headless world: input is queued, a tick handles it, and the text, caret,
 * focus and events are then checked. Form builds the three fields the tests share in shape, and
 * Play turns short step strings into queued input followed by one tick. Positions in the text
 * count UTF-16 units, while the Display members of a password count mask characters, so an emoji
 * is two in one and one in the other. Later tests measure allocations with Measured and scrolling
 * with HalfEm, whose widths are simple enough to work out by hand.
 */
using CoinOrbit.Engine;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class InputFieldTests
{
    /// <summary>
    /// Each field is 600 by 100 with its left edge at 100, so a tap at (200, 1550) lands in the one
    /// placed at y = 1500. The label must be assigned to textComponent, because the tests read the
    /// shown text through it.
    /// </summary>
    private static InputField Field(World world, GameObject parent, string name, float y)
    {
        var go = world.Panel(parent, name, 100, y, 600, 100);
        var field = go.AddComponent<InputField>();
        var label = world.Rect(go, "Text", 0, 0, 600, 100).AddComponent<Text>();
        field.textComponent = label;
        return field;
    }

    /// <summary>
    /// The fields are created from top to bottom, and that is also the Tab order the focus test
    /// expects. One frame runs before they are returned, so a test starts from a world that has
    /// already ticked.
    /// </summary>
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
        // The three characters arrive in one frame, yet the listener hears each intermediate text,
        // not just the final one.
        Assert.Equal(["a", "ab", "ab✓"], changes);
        Assert.Equal("", password.text);

        world.Tap(1000, 100); // elsewhere
        Assert.False(email.isFocused);
        // With nothing focused, queued text is dropped; it must not reach the field that had the
        // focus last.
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
        // Activating puts the caret after the text, counted in UTF-16 units: 4 for "a😀b". From
        // there Left gives 3, and Backspace removes both halves of the emoji, leaving "ab" with
        // the caret at 1.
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
        // Keys and characters share one queue order within the frame. Left moves from 3 to 2, 'd'
        // makes "acde", Home goes to 0 and '_' lands in front, leaving the caret at 1. Handling
        // keys before characters would give another text.
        world.Input.QueueKey(Key.Left);
        world.Input.QueueChar('d');
        world.Input.QueueKey(Key.Home);
        world.Input.QueueChar('_');
        world.Tick(Frame);
        Assert.Equal("_acde", email.text);
        Assert.Equal(1, email.caretPosition);
    }

    [Theory]
    [InlineData("cd\r\nefghij", "abcd efg")]
    [InlineData("cd\nef", "abcd ef")]
    [InlineData("c\rd\u2028e", "abc d e")]
    [InlineData("cd\n\nef", "abcd  ef")]
    public void Paste_inserts_the_clipboard_on_one_line_with_each_line_break_a_space_within_the_character_limit(string clipboard, string text)
    {
        var (world, email, _, _) = Form();
        // The limit covers the text already there: "ab" leaves room for six, so "cd efghij" is cut
        // after "cd efg". A carriage return with its line feed becomes one space, but two line
        // feeds become two.
        email.characterLimit = 8;
        email.text = "ab";
        email.ActivateInputField();
        world.Input.Clipboard = clipboard;
        world.Input.QueueKey(Key.Paste);
        world.Tick(Frame);
        Assert.Equal(text, email.text);
        Assert.Equal(text.Length, email.caretPosition);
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
        // Leaving by Tab ends the edit exactly once and hands over the text as it stood.
        Assert.Equal(["x@y"], endEdits);

        // The focused field is hidden before Shift+Tab is handled, so the key has no field to move
        // from and must not pick one by itself.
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
        // Enter is queued behind the text in the same frame, so submit must see the characters
        // typed just before it.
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
        // The mask counts characters as seen, not UTF-16 units: "a😀b" has four units and shows
        // three mask characters, and the caret shown follows the same count.
        Assert.Equal(new string(InputField.MaskChar, shown), password.DisplayText);
        Assert.NotEqual(password.text, password.DisplayText);
        Assert.Equal(password.DisplayText, password.textComponent!.text);
        Assert.Equal(shown, password.DisplayCaret);
    }

    /// <summary>Steps: a key name, "S-" + a key for Shift, or "'text" typed.</summary>
    private static void Play(World world, IEnumerable<string> steps)
    {
        // The steps are queued together and handled in one tick, so a sequence also tests order
        // within a frame. The quote is checked first, so typed text is not parsed as a key, and an
        // unknown key name throws instead of being ignored.
        foreach (var step in steps)
        {
            if (step.StartsWith('\'')) world.Input.QueueText(step[1..]);
            else if (step.StartsWith("S-", StringComparison.Ordinal)) world.Input.QueueKey(Enum.Parse<Key>(step[2..]), shift: true);
            else world.Input.QueueKey(Enum.Parse<Key>(step));
        }
        world.Tick(Frame);
    }

    public static TheoryData<string, string, string, string, string?> SelectionCases => new()
    {
        // start text, steps, text after, selection after ("caret" or "start..end"), clipboard written
        { "hello", "SelectAll 'x", "x", "1", null },
        { "hello", "S-Left S-Left", "hello", "3..5", null },
        { "hello", "S-Left S-Left Backspace", "hel", "3", null },
        { "hello", "Home S-Right S-Right Delete", "llo", "0", null },
        { "hello", "S-Home Left", "hello", "0", null },
        { "hello", "SelectAll Right", "hello", "5", null },
        { "hello", "Home S-End S-Left 'J", "Jo", "1", null },
        { "hello", "End Home S-End", "hello", "0..5", null },
        { "a😀b", "S-Left S-Left", "a😀b", "1..4", null },
        { "a😀b", "S-Left S-Left Backspace", "a", "1", null },
        // Ctrl+Backspace: the word before the caret, separators first
        { "hello world", "DeleteWordBack", "hello ", "6", null },
        { "john.doe@example.com", "DeleteWordBack", "john.doe@example.", "17", null },
        { "john.doe@example.com", "DeleteWordBack DeleteWordBack", "john.doe@", "9", null },
        { "a b  ", "DeleteWordBack", "a ", "2", null },
        { "hello world", "Left Left Left DeleteWordBack", "hello rld", "6", null },
        { "abc", "S-Left DeleteWordBack", "ab", "2", null },
        { "", "DeleteWordBack", "", "0", null },
        // copy, cut, paste
        { "hello", "SelectAll Copy", "hello", "0..5", "hello" },
        { "hello", "Copy", "hello", "5", null },
        { "hello", "S-Left S-Left Cut", "hel", "3", "lo" },
        { "hello", "Cut", "hello", "5", null },
        { "hello", "SelectAll Paste", "pasted", "6", null },
        { "hello", "Home S-Right Paste", "pastedello", "6", null },
        // a copy is what the next paste gives, even in the same frame
        { "hello", "S-Left S-Left Copy End Paste", "hellolo", "7", "lo" },
    };

    [Theory]
    [MemberData(nameof(SelectionCases))]
    public void Shift_keys_select_and_typing_deleting_cut_and_paste_replace_the_selection(string start, string steps, string expected, string selection, string? copied)
    {
        var (world, email, _, _) = Form();
        email.text = start;
        email.ActivateInputField();
        // Filling the clipboard here does not count as a write by the field: rows that only paste
        // still expect null from TakeClipboardWrite below.
        world.Input.Clipboard = "pasted";
        Play(world, steps.Split(' '));
        Assert.Equal(expected, email.text);
        // Start and end are in text order whichever way the selection grew; "S-Left S-Left" on
        // "hello" gives 3..5 although the caret is at 3.
        string got = email.HasSelection ? $"{email.SelectionStart}..{email.SelectionEnd}" : email.caretPosition.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(selection, got);
        Assert.Equal(copied, world.Input.TakeClipboardWrite());
    }

    [Fact]
    public void The_character_limit_counts_the_selection_as_room()
    {
        var (world, email, _, _) = Form();
        email.characterLimit = 5;
        email.text = "hello";
        email.ActivateInputField();
        // Replacing "lo" leaves "hel", so two of the five places are free and Z is dropped.
        Play(world, ["S-Left", "S-Left", "'XYZ"]);
        Assert.Equal("helXY", email.text);
        // Two emoji take four of the five units. The third needs two more, so it is left out whole
        // and one place stays empty.
        Play(world, ["SelectAll", "'😀😀😀"]); // a pair is never split at the limit
        Assert.Equal("😀😀", email.text);
    }

    [Fact]
    public void A_password_field_selects_and_replaces_but_never_copies_or_cuts_and_deletes_back_whole()
    {
        var (world, _, password, _) = Form();
        password.contentType = ContentType.Password;
        password.ActivateInputField();
        world.Input.Clipboard = "before";
        // The text is eight units but seven mask characters. Copy and Cut leave the text, the
        // clipboard and the selection as they were, which the range 0..7 below confirms.
        Play(world, ["'se.cr😀t", "SelectAll", "Copy", "Cut"]);
        Assert.Equal("se.cr😀t", password.text);
        Assert.Null(world.Input.TakeClipboardWrite());
        Assert.Equal("before", world.Input.Clipboard);
        Assert.Equal((0, 7), (password.DisplaySelectionStart, password.DisplaySelectionEnd)); // in mask characters

        // The caret stands before the last "t", and the dot is no stopping point here: everything
        // in front of the caret goes at once.
        Play(world, ["End", "Left", "DeleteWordBack"]); // word breaks would tell what is under the mask
        Assert.Equal("t", password.text);
        Play(world, ["SelectAll", "'new"]);
        Assert.Equal("new", password.text);
        Assert.False(password.HasSelection);
    }

    [Theory]
    [InlineData(ContentType.EmailAddress, "player.one@example.com")]
    [InlineData(ContentType.Password, "s3cret-😀-pässword")]
    public void Typing_editing_and_moving_the_caret_make_no_garbage(ContentType type, string typed)
    {
        var (world, email, _, _) = Form();
        email.contentType = type;
        var measure = new HalfEm();
        email.ActivateInputField();
        // This warm-up has to come before the measuring and use the full text, or the growth of
        // the buffers would count as garbage.
        Play(world, ["'" + typed, "SelectAll", "Backspace"]); // the buffers grow to the text once

        var runes = typed.EnumerateRunes().ToArray();
        long bytes = 0;
        foreach (var r in runes)
        {
            // Queueing stays outside the measured part, so only handling the character and
            // scrolling to the caret are counted.
            world.Input.QueueChar(r.Value);
            bytes += Measured(() => { world.Tick(Frame); email.KeepCaretInView(measure, 200); });
        }

        // For the address, two steps left put the caret before "om", and Backspace removes the
        // "c". Home and Delete remove the "p", then the word deletion from the end takes "om",
        // leaving "layer.one@example.".
        foreach (var step in new[] { Key.Left, Key.Left, Key.Backspace, Key.Home, Key.Delete, Key.End, Key.DeleteWordBack })
        {
            world.Input.QueueKey(step);
            bytes += Measured(() => { world.Tick(Frame); email.KeepCaretInView(measure, 200); });
        }

        Assert.Equal(0, bytes);
        // "c" and "p" deleted, then a word back from the end; in a password that takes everything
        string expected = type == ContentType.Password ? "" : "layer.one@example.";
        Assert.Equal(expected, email.text);
        Assert.Equal(expected, email.textComponent!.text);
    }

    [Fact]
    public void Focus_events_give_the_text_to_listeners_that_take_it_and_make_no_string_for_the_rest()
    {
        var (world, email, password, _) = Form();
        int plain = 0;
        email.onSelect.AddListener(() => plain++);
        email.onEndEdit.AddListener(() => plain++);
        email.ActivateInputField();
        Play(world, ["'typed@example.com"]);

        // Moving the focus away and back raises onEndEdit and then onSelect on the email field.
        // Its listeners so far take no argument, so no string may be built for them.
        long bytes = Measured(() => { password.ActivateInputField(); email.ActivateInputField(); });
        Assert.Equal(0, bytes);
        Assert.Equal(3, plain); // selected, left, selected again

        var seen = new List<string>();
        // Once a listener wants the text, the same event has to deliver the full string.
        email.onEndEdit.AddListener(seen.Add);
        password.ActivateInputField();
        Assert.Equal(["typed@example.com"], seen);
    }

    [Fact]
    public void A_password_shows_one_mask_character_per_character_seen()
    {
        var (world, _, password, _) = Form();
        password.contentType = ContentType.Password;
        password.ActivateInputField();
        Play(world, ["'a😀é"]);
        Assert.Equal("•••", password.textComponent!.text);
        Assert.Equal(3, password.DisplayCaret);
        Play(world, ["Backspace"]); // the emoji is one character: its two halves go together
        // Backspace took the last character, so the text keeps three units behind two mask
        // characters.
        Assert.Equal("a😀", password.text);
        Assert.Equal("••", password.textComponent.text);
    }

    /// <summary>
    /// Counts only what the current thread allocates, so the action must do its work synchronously.
    /// The caller's delegate exists before the first reading and is not part of the result.
    /// </summary>
    private static long Measured(Action act)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Every character as wide as half the font size.</summary>
    private sealed class HalfEm : ITextMeasure
    {
        /// <summary>
        /// Counts UTF-16 units, so an emoji would be as wide as the full font size; the scrolling
        /// test keeps to plain letters.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize / 2;
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_in_view_and_no_further()
    {
        var (world, email, _, _) = Form();
        email.textComponent!.fontSize = 40; // 20 units a character
        const float View = 200;
        // The strip kept free for the caret at the right edge; it grows with the font size.
        float room = InputField.CaretRoom * 40;
        var measure = new HalfEm();
        email.ActivateInputField();

        // Each call also checks that the caret lies between the left edge and the right edge less
        // its room, with a small tolerance for rounding.
        float Scroll()
        {
            float offset = email.KeepCaretInView(measure, View);
            float caretX = email.DisplayCaret * 20f - offset;
            Assert.InRange(caretX, -0.01f, View - room + 0.01f);
            return offset;
        }

        Play(world, ["'short"]);
        Assert.Equal(0, Scroll());
        foreach (var c in "er.address@example.com") { Play(world, ["'" + c]); Scroll(); }
        // The 5 + 22 typed characters put the caret at 540, so the offset is 340 plus the caret's
        // room.
        Assert.Equal(27 * 20 - (View - room), Scroll(), 3); // caret at the right edge
        float atEnd = Scroll();

        Play(world, ["Left", "Left", "Left"]);
        Assert.Equal(atEnd, Scroll()); // still in view: the text does not move
        Play(world, ["Home"]);
        Assert.Equal(0, Scroll());
        Play(world, ["Right", "Right"]);
        Assert.Equal(0, Scroll());
        Play(world, ["End"]);
        Assert.Equal(atEnd, Scroll(), 3);
        Play(world, ["Home", "S-End"]);
        Assert.Equal(atEnd, Scroll(), 3); // the moving end of a selection is kept in view

        // going back past the left edge shows some text before the caret
        Play(world, ["End"]);
        // Scroll is not called between the presses, so the view jumps once, from the old offset to
        // the caret at 15 characters. That caret, at 300, is left of the view and is placed a
        // quarter of the view in, giving 300 - 50 = 250. Scrolling after each press could settle
        // on a different offset.
        for (int i = 0; i < 12; i++) Play(world, ["Left"]);
        Assert.Equal(15 * 20 - View / 4, Scroll(), 3);

        // deleting from the end pulls the text back: no empty room after it
        Play(world, ["End", "Backspace", "Backspace", "Backspace", "Backspace"]);
        // 23 characters remain, so the text ends at 460 and the caret again sits at the right edge
        // less its room.
        Assert.Equal(23 * 20 + room - View, Scroll(), 3);
        Play(world, ["SelectAll", "'ok"]);
        // Two characters take 40 of the 200 units, so the text fits and the offset must return to
        // zero.
        Assert.Equal(0, Scroll());
    }
}
