using CoinOrbit.Engine.Animation;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>Animation clips the game's screens share.</summary>
internal static class ScreenClips
{
    /// <summary>"popupopen": a card grows from 55 % and fades in.</summary>
    public static AnimationClip PopupOpen()
    {
        const float L = 0.45f;
        var clip = new AnimationClip("popupopen", L);
        clip.Track(AnimatedProperty.Scale, "", Ease.OutBack).Key(0, 0.55f).Key(L, 1f);
        clip.Track(AnimatedProperty.Alpha, "").Key(0, 0f).Key(L * 0.6f, 1f);
        return clip;
    }
}
