using CoinOrbit.Desktop.Input;
using CoinOrbit.Engine;

namespace CoinOrbit.Tests.Desktop;

public sealed class XKeysTests
{
    /// <summary>
    /// Bits of the state mask, combined with |. NumLock may be set beside the others without
    /// disturbing the match: Ctrl | NumLock is 20 and must still give Paste.
    /// </summary>
    private const uint Shift = 1, Ctrl = 4, Alt = 8, NumLock = 16;

    [Theory]
    [InlineData(0xff1bu, 0u, Key.Escape, false)]
    [InlineData(0xff0du, 0u, Key.Enter, false)]
    [InlineData(0xff8du, NumLock, Key.Enter, false)]     // keypad Enter
    [InlineData(0xff0au, 0u, Key.Enter, false)]          // Linefeed, which xdotool types for a newline
    [InlineData(0xff09u, 0u, Key.Tab, false)]
    [InlineData(0xfe20u, 0u, Key.Tab, true)]             // Shift+Tab comes as ISO_Left_Tab
    [InlineData(0xff08u, 0u, Key.Backspace, false)]
    [InlineData(0xff08u, Ctrl, Key.DeleteWordBack, false)]
    [InlineData(0xffffu, 0u, Key.Delete, false)]
    [InlineData(0xff51u, Shift, Key.Left, true)]
    [InlineData(0xff98u, 0u, Key.Right, false)]          // keypad Right
    [InlineData(0xff50u, Shift, Key.Home, true)]
    [InlineData(0xff57u, 0u, Key.End, false)]
    [InlineData(0x61u, Ctrl, Key.SelectAll, false)]
    [InlineData(0x41u, Ctrl | Shift, Key.SelectAll, true)]
    [InlineData(0x63u, Ctrl, Key.Copy, false)]
    [InlineData(0x78u, Ctrl, Key.Cut, false)]
    [InlineData(0x76u, Ctrl | NumLock, Key.Paste, false)]
    [InlineData(0x20u, 0u, Key.Space, false)]             // a tap in a game; typed as text too
    [InlineData(0xff52u, 0u, Key.Up, false)]
    [InlineData(0xff99u, NumLock, Key.Down, false)]      // keypad Down
    public void Keysyms_become_the_engines_keys(uint keysym, uint state, Key key, bool shift)
    {
        Assert.Equal(key, XKeys.ToKey(keysym, state));
        // The ISO_Left_Tab row has state 0 and still expects true, so Shifted has to look at the
        // keysym as well as the Shift bit.
        Assert.Equal(shift, XKeys.Shifted(keysym, state));
    }

    [Theory]
    [InlineData(0x61u, 0u)]             // a plain letter is text, not a key
    [InlineData(0x76u, Ctrl | Alt)]     // Ctrl+Alt+V is not paste
    [InlineData(0x62u, Ctrl)]
    [InlineData(0xffe1u, Shift)]        // Shift itself
    [InlineData(0x0u, 0u)]
    public void Other_keysyms_are_no_key(uint keysym, uint state) => Assert.Null(XKeys.ToKey(keysym, state));
}
