namespace CoinOrbit.Game;

/// <summary>The indices of the sound table (assets/audio/sounds.json).</summary>
public static class SoundIds
{
    public const int Lose = 0;
    public const int BackClick = 1;
    public const int GameMusic = 2;
    public const int Ready = 3;
    public const int Go = 4;
    public const int GoodPick = 5;
    public const int Win = 6;
    public const int RewardPopup = 7;
    public const int MenuMusic = 8;
    /// <summary>A prize box passing the reel's window.</summary>
    public const int BoxTick = 9;
}
