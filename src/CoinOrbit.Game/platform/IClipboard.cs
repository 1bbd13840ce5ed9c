namespace CoinOrbit.Platform;

/// <summary>The desktop's clipboard, for controls that copy a text for the player.</summary>
public interface IClipboard
{
    void SetText(string text);
}
