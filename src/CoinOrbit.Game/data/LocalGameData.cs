namespace CoinOrbit.Data;

/// <summary>Device-local switches, kept under the preference "LocalData".</summary>
public sealed class LocalGameData
{
    public bool isSound = true;
    public bool isMusic = true;
    public bool isVibration = true;
}
