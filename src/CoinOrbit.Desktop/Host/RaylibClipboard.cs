using CoinOrbit.Platform;
using Raylib_cs;

namespace CoinOrbit.Desktop.Host;

/// <summary>The window's clipboard; called on the main thread, inside the frame loop.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
