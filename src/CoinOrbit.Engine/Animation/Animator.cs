using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Engine.Animation;

public enum AnimatedProperty
{
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>UI anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>Local position (x, y, z).</summary>
    LocalPosition,
    /// <summary>Opacity of the object's fade group (x).</summary>
    Alpha,
    /// <summary>Local z-rotation in degrees (x).</summary>
    Rotation,
    /// <summary>Shown (x ≥ 0.5) or hidden.</summary>
    Active,
}

/// <summary>Keyframes of one property of one object (a path of child names from the animator's object).</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public Ease ease = Ease.Linear;
    public readonly List<(float time, Vector3 value)> keys = new();

    public AnimationTrack Key(float time, Vector3 value)
    {
        keys.Add((time, value));
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public AnimationTrack Key(float time, float value) => Key(time, new Vector3(value, value, value));

    public AnimationTrack Key(float time, Vector2 value) => Key(time, new Vector3(value, 0));

    internal Vector3 Sample(float t)
    {
        if (keys.Count == 0) return Vector3.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var (t1, v1) = keys[i];
            if (t > t1) continue;
            var (t0, v0) = keys[i - 1];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
            return Vector3.Lerp(v0, v1, Easing.Evaluate(ease, u));
        }
        return keys[^1].value;
    }
}

/// <summary>A named state: tracks over a duration, optionally looping.</summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public bool loop { get; } = loop;
    public List<AnimationTrack> tracks { get; } = new();

    public AnimationTrack Track(AnimatedProperty property, string path = "", Ease ease = Ease.Linear)
    {
        var t = new AnimationTrack { property = property, path = path, ease = ease };
        tracks.Add(t);
        return t;
    }
}

/// <summary>Plays named states on game time; raises <see cref="onStateEnd"/> when a state ends.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    private readonly Dictionary<AnimationTrack, GameObject?> _targets = new();
    private AnimationClip? _current;
    private float _time;

    public EngineEvent<string> onStateEnd = new();
    public float speed = 1f;

    public string? CurrentState => _current?.name;
    public bool IsPlaying => _current != null;
    public float NormalizedTime => _current == null || _current.length <= 0 ? 1 : _time / _current.length;

    /// <summary>Adds a state and readies what it animates (see <see cref="Prepare"/>).</summary>
    public Animator AddState(AnimationClip clip)
    {
        _states[clip.name] = clip;
        if (IsAttached) Prepare(clip);
        return this;
    }

    /// <summary>
    /// Finds what every state animates and gives each object it fades its fade group, so the
    /// first play of a state makes nothing new. States are readied as they are added; this is
    /// for objects made after that, and runs again when the animator wakes.
    /// </summary>
    public void Prepare()
    {
        // the pairs, not Values: that view is made the first time it is asked for
        foreach (var (_, clip) in _states) Prepare(clip);
    }

    private void Prepare(AnimationClip clip)
    {
        for (int i = 0; i < clip.tracks.Count; i++)
        {
            var track = clip.tracks[i];
            var go = Target(track);
            if (go != null && track.property == AnimatedProperty.Alpha && go.GetComponent<CanvasGroup>() == null)
            {
                go.AddComponent<CanvasGroup>();
            }
        }
    }

    protected override void Awake() => Prepare();

    public bool HasState(string state) => _states.ContainsKey(state);

    /// <summary>Starts a state from its beginning.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Error($"Animator on '{name}' has no state '{state}'.");
            return;
        }
        _current = clip;
        _time = 0;
        Apply(0);
    }

    /// <summary>Starts a state unless it is already the one running.</summary>
    public void PlayIfNotPlaying(string state)
    {
        if (_current?.name == state) return;
        Play(state);
    }

    public void Stop() => _current = null;

    protected override void Update()
    {
        if (_current == null) return;
        _time += Time.deltaTime * speed;
        if (_time >= _current.length)
        {
            if (_current.loop && _current.length > 0)
            {
                _time %= _current.length;
                Apply(_time);
                return;
            }
            var ended = _current;
            Apply(ended.length);
            _current = null;
            onStateEnd.Invoke(ended.name);
            return;
        }
        Apply(_time);
    }

    private GameObject? Target(AnimationTrack track)
    {
        if (_targets.TryGetValue(track, out var go) && go is { IsDestroyed: false }) return go;
        go = track.path.Length == 0 ? gameObject : gameObject.Find(track.path);
        _targets[track] = go;
        return go;
    }

    private void Apply(float t)
    {
        var clip = _current!;
        for (int i = 0; i < clip.tracks.Count; i++)
        {
            var track = clip.tracks[i];
            var go = Target(track);
            if (go == null) continue;
            var v = track.Sample(t);
            switch (track.property)
            {
                case AnimatedProperty.Scale: go.transform.localScale = v; break;
                case AnimatedProperty.AnchoredPosition:
                    if (go.rectTransform != null) go.rectTransform.anchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case AnimatedProperty.LocalPosition: go.transform.localPosition = v; break;
                case AnimatedProperty.Alpha:
                    var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
                    g.alpha = v.X;
                    break;
                case AnimatedProperty.Rotation: go.transform.localAngle = v.X; break;
                case AnimatedProperty.Active: go.SetActive(v.X >= 0.5f); break;
            }
        }
    }
}
