using CoinOrbit.Engine;

namespace CoinOrbit.Desktop.Input;

/// <summary>The engine's keys for X keysyms and modifier states.</summary>
internal static class XKeys
{
    private const uint ISO_Left_Tab = 0xfe20;

    public static Key? ToKey(uint keysym, uint state)
    {
        bool ctrl = (state & X11InputWatcher.ControlMask) != 0;
        switch (keysym)
        {
            case 0xff1b: return Key.Escape;
            case 0xff0d or 0xff8d or 0xff0a: return Key.Enter; // Return, KP_Enter, Linefeed (what xdotool types for a newline)
            case 0xff09 or ISO_Left_Tab: return Key.Tab;
            case 0xff08: return ctrl ? Key.DeleteWordBack : Key.Backspace;
            case 0xffff or 0xff9f: return Key.Delete; // Delete, KP_Delete
            case 0xff51 or 0xff96: return Key.Left;
            case 0xff53 or 0xff98: return Key.Right;
            case 0xff50 or 0xff95: return Key.Home;
            case 0xff57 or 0xff9c: return Key.End;
            case 0xff52 or 0xff97: return Key.Up;
            case 0xff54 or 0xff99: return Key.Down;
            case 0x20 when !ctrl: return Key.Space; // also typed as a character
        }
        if (!ctrl || (state & X11InputWatcher.Mod1Mask) != 0) return null;
        // letters with Ctrl; the keysym follows the layout, so it is the key labelled A, C, X or V
        return (keysym | 0x20) switch
        {
            'a' => Key.SelectAll,
            'c' => Key.Copy,
            'x' => Key.Cut,
            'v' => Key.Paste,
            _ => null,
        };
    }

    /// <summary>Shift+Tab arrives as ISO_Left_Tab, whatever the state says.</summary>
    public static bool Shifted(uint keysym, uint state) => keysym == ISO_Left_Tab || (state & X11InputWatcher.ShiftMask) != 0;
}
