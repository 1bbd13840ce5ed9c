using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform;

namespace CoinOrbit.Menus;

/// <summary>
/// Copies a text for the player, for where a link may open nothing (a mail link on a desktop
/// without a mail program). The game's own text fields can paste it too.
/// </summary>
public sealed class CopyToClipboard : Component
{
    public string text = "";

    /// <summary>Says that the copy happened; hidden until then.</summary>
    public Text? feedback;

    public void OnClick_Copy()
    {
        World.Services.Get<IClipboard>()?.SetText(text);
        World.Input.Clipboard = text;
        Log.Info("Copied to the clipboard: " + text);
        if (feedback is not null)
        {
            feedback.gameObject.SetActive(true);
        }
    }
}
