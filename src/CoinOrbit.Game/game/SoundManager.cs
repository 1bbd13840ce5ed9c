using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>
/// Plays the game scene's sounds by index: effects while the sound switch is on, music while the
/// music switch is on. Stopping always works. The switches live in the device preferences.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Preference key of the music switch (1 = on).</summary>
    public const string MusicCountKey = "MusicCount";

    /// <summary>Preference key of the sound-effect switch (1 = on).</summary>
    public const string SoundCountKey = "SoundCount";

    /// <summary>The sound player of the world whose code is running; components keep their own.</summary>
    public static SoundManager? instance => World.Current?.Singles.Find<SoundManager>();

    /// <summary>The sounds; a source's index in this list is its sound index.</summary>
    public List<AudioSource> allGameSounds = new();

    protected override void Awake() => World.Singles.Claim(this);

    protected override void OnDestroy() => World.Singles.Release(this);

    /// <summary>Plays effect <paramref name="index"/> from its start, if the sound switch is on.</summary>
    public void PlaySound(int index)
    {
        if (World.Preferences.GetInt(SoundCountKey, 0) == 1)
        {
            allGameSounds[index].Play();
        }
    }

    /// <summary>Plays music <paramref name="index"/> from its start, if the music switch is on.</summary>
    public void PlayMusic(int index)
    {
        if (World.Preferences.GetInt(MusicCountKey, 0) == 1)
        {
            allGameSounds[index].Play();
        }
    }

    /// <summary>Stops sound <paramref name="index"/>, whatever the switches say.</summary>
    public void StopSound(int index) => allGameSounds[index].Stop();
}
