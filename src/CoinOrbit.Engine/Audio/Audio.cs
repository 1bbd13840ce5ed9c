using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.Audio;

/// <summary>A sound file; the host loads it on first play. Length lets headless runs know when it ends.</summary>
public sealed class AudioClip(string name, string path, float length, bool isMusic = false)
{
    public string name { get; } = name;
    /// <summary>File path relative to the assets folder.</summary>
    public string path { get; } = path;
    public float length { get; } = length;
    /// <summary>Streamed (long, looping tracks) rather than held in memory.</summary>
    public bool isMusic { get; } = isMusic;
}

/// <summary>Where sounds really play: the desktop's device, or nowhere with a log of cues.</summary>
public interface IAudioBackend : IWorldSystem
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Pauses or resumes every sound at once.</summary>
    bool Paused { get; set; }
    void Update(float deltaSeconds);
    void StopAll();

    void IWorldSystem.EndFrame(float realSeconds) => Update(realSeconds);

    void IWorldSystem.Shutdown() => StopAll();
}

/// <summary>Plays a clip through the world's audio backend.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public bool mute;
    public bool playOnAwake;

    public bool isPlaying => World.Audio.IsPlaying(this);

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        World.Audio.Play(this);
    }

    public void Stop() => World.Audio.Stop(this);

    protected override void OnDisable() => Stop();
}

/// <summary>
/// No device: sounds "play" for their length on real time, and every cue is recorded (for
/// tests). A game without a sound device records none: a long session would pile them up.
/// </summary>
public sealed class HeadlessAudio(bool recordCues = true) : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> _playing = new();
    private double _now;

    public List<string> Cues { get; } = new();
    public bool Paused { get; set; }

    public void Play(AudioSource source)
    {
        if (recordCues) Cues.Add("play " + source.clip!.name);
        _playing[source] = _now + source.clip!.length;
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source) && recordCues) Cues.Add("stop " + source.clip!.name);
    }

    public bool IsPlaying(AudioSource source) => _playing.ContainsKey(source);

    public void Update(float deltaSeconds)
    {
        if (Paused || _playing.Count == 0) return;
        _now += deltaSeconds;
        foreach (var (src, end) in _playing)
            if (!src.loop && end <= _now) { _playing.Remove(src); break; }
    }

    public void StopAll() => _playing.Clear();
}

public static class WorldAudio
{
    extension(World world)
    {
        /// <summary>Where the world's sounds play: the backend it was given, else a headless one made at the first ask.</summary>
        public IAudioBackend Audio => world.GetSystem<IAudioBackend>() ?? world.AddSystem<IAudioBackend>(new HeadlessAudio());
    }
}
