/*
 * Maps each AudioSource to raylib objects, made on first use and kept until Dispose. Clips marked
 * as music get a stream per source; for other clips the samples are loaded once per path and each
 * source plays through its own alias of them. Create decides between this backend and a silent
 * one, depending on whether an audio device opens. Update must be called regularly while music
 * plays, as raylib refills its stream buffers only there.
 */
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Services;
using Raylib_cs;

namespace CoinOrbit.Desktop.Audio;

/// <summary>Plays audio sources through raylib: short clips as sounds, long ones as looping streams.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly string _assets;
    private readonly ILog _log;
    private readonly Dictionary<string, Sound> _sounds = new();
    /// <summary>
    /// An alias shares the samples of a loaded sound but has its own volume and play position, so
    /// two sources can sound the same clip at once.
    /// </summary>
    private readonly Dictionary<AudioSource, Sound> _aliases = new();
    private readonly Dictionary<AudioSource, Music> _music = new();
    /// <summary>
    /// Full paths that failed to load. Play skips them, so a missing file costs one load attempt
    /// and one log line, not one per call.
    /// </summary>
    private readonly HashSet<string> _failed = new();
    private readonly Dictionary<string, string> _fullPaths = new();

    // made once per clip, so playing a sound during play makes no garbage
    private string FullPath(string clipPath)
    {
        if (!_fullPaths.TryGetValue(clipPath, out var full))
        {
            full = Path.Combine(_assets, clipPath);
            _fullPaths[clipPath] = full;
        }

        return full;
    }
    private bool _paused;

    /// <summary>
    /// Private, so an instance comes only from Create, after the device is ready.
    /// </summary>
    private RaylibAudio(string assetsFolder, ILog log)
    {
        _assets = assetsFolder;
        _log = log;
    }

    /// <summary>Opens the audio device; without one the game runs silent after one log line.</summary>
    public static IAudioBackend Create(string assetsFolder, ILog log)
    {
        // The silencer covers this one call only; it is disposed before the next line, so later
        // errors still reach standard error.
        using (StderrSilencer.Begin()) Raylib.InitAudioDevice(); // alsa-lib prints a block of noise without a card
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device; the game runs silent.");
            return new HeadlessAudio(recordCues: false);
        }
        return new RaylibAudio(assetsFolder, log);
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            // Only a real change goes through, so setting the same value again does not touch the
            // playing sounds.
            if (_paused == value) return;
            _paused = value;
            foreach (var s in _aliases.Values) { if (value) Raylib.PauseSound(s); else Raylib.ResumeSound(s); }
            foreach (var m in _music.Values) { if (value) Raylib.PauseMusicStream(m); else Raylib.ResumeMusicStream(m); }
        }
    }

    public void Play(AudioSource source)
    {
        // The source must have a clip; a null one throws on the next line.
        var clip = source.clip!;
        string path = FullPath(clip.path);
        if (_failed.Contains(path)) return;
        // A muted source is played at volume 0 rather than skipped, so IsPlaying still reports it.
        // A volume of 1.4 becomes 1.
        float volume = source.mute ? 0 : Math.Clamp(source.volume, 0, 1);
        if (clip.isMusic)
        {
            if (!_music.TryGetValue(source, out var m))
            {
                m = Raylib.LoadMusicStream(path);
                // A stream that could not be loaded comes back with no frames. It is not stored,
                // so Dispose has nothing to unload for it.
                if (m.FrameCount == 0) { Fail(path); return; }
                _music[source] = m;
            }
            m.Looping = source.loop;
            // Music is a struct, so m is a copy. Without writing it back, Update would pass raylib
            // the old Looping value.
            _music[source] = m;
            Raylib.SetMusicVolume(m, volume);
            // Stopping rewinds the stream, so Play starts the music from the beginning even if it
            // is already running.
            Raylib.StopMusicStream(m);
            Raylib.PlayMusicStream(m);
            return;
        }
        if (!_sounds.TryGetValue(path, out var sound))
        {
            sound = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(sound)) { Fail(path); return; }
            _sounds[path] = sound;
        }
        if (!_aliases.TryGetValue(source, out var alias))
        {
            alias = Raylib.LoadSoundAlias(sound);
            _aliases[source] = alias;
        }
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
    }

    private void Fail(string path)
    {
        _failed.Add(path);
        _log.Error($"Sound {path} could not be loaded.");
    }

    /// <summary>
    /// A source may be in either table or, if it was never played, in neither; then nothing
    /// happens.
    /// </summary>
    public void Stop(AudioSource source)
    {
        if (_aliases.TryGetValue(source, out var s)) Raylib.StopSound(s);
        if (_music.TryGetValue(source, out var m)) Raylib.StopMusicStream(m);
    }

    public bool IsPlaying(AudioSource source) =>
        (_aliases.TryGetValue(source, out var s) && Raylib.IsSoundPlaying(s)) ||
        (_music.TryGetValue(source, out var m) && Raylib.IsMusicStreamPlaying(m));

    public void Update(float deltaSeconds)
    {
        foreach (var m in _music.Values) Raylib.UpdateMusicStream(m);
    }

    public void StopAll()
    {
        foreach (var s in _aliases.Values) Raylib.StopSound(s);
        foreach (var m in _music.Values) Raylib.StopMusicStream(m);
    }

    public void Dispose()
    {
        StopAll();
        // Aliases go before the sounds whose samples they share, and the device closes only after
        // everything is unloaded.
        foreach (var s in _aliases.Values) Raylib.UnloadSoundAlias(s);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        foreach (var m in _music.Values) Raylib.UnloadMusicStream(m);
        Raylib.CloseAudioDevice();
    }
}
