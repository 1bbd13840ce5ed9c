using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>The sound manager with one audio source per entry of the sound table, in index order.</summary>
internal static class SoundsBuilder
{
    public static SoundManager Build(World world)
    {
        var go = world.CreateObject("SoundManager");
        var sm = go.AddComponent<SoundManager>();
        var table = SoundTable.Load(world);
        for (int i = 0; i < table.Count; i++)
        {
            var entry = table[i];
            var source = world.CreateObject("Sound " + i + " " + entry.Clip.name, go).AddComponent<AudioSource>();
            source.clip = entry.Clip;
            source.loop = entry.Loop;
            source.volume = entry.Loop ? 0.55f : 0.9f;
            sm.allGameSounds.Add(source);
        }

        return sm;
    }
}
