using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Engine.Animation;

/// <summary>
/// One running animation of a value from where it stands to a target, on game time (stands
/// still while the time scale is 0), with an ease and an optional delay. A tween that is not
/// killed on completion (<see cref="SetAutoKill"/>) can be played again with
/// <see cref="Restart"/>, so an object shown over and over animates without making new ones.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner? _runner;
    private readonly Func<Vector4> _get;
    private readonly Action<Vector4> _set;
    private Vector4 _from, _to;
    private bool _begun;
    private float _delay;

    internal Tween(TweenRunner? runner, GameObject? owner, Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration)
    {
        _runner = runner;
        Owner = owner;
        _get = get;
        _set = set;
        _to = to;
        Duration = Math.Max(0f, duration);
    }

    public GameObject? Owner { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool UsesRealTime { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    internal Action? Completed;

    /// <summary>Whether completing ends the tween for good (the default) or keeps it for a <see cref="Restart"/>.</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>Runs in the runner's list (playing, waiting out its delay, or just finished).</summary>
    internal bool Listed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = _delay = Math.Max(0, seconds); return this; }
    public Tween SetUpdate(bool realTime) { UsesRealTime = realTime; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public void Kill() => IsKilled = true;

    /// <summary>Plays again from the value as it stands then, after the delay it was given.</summary>
    public Tween Restart()
    {
        if (AutoKill && (IsComplete || IsKilled))
        {
            throw new InvalidOperationException("Only a tween kept with SetAutoKill(false) can be restarted once it has ended.");
        }

        IsComplete = IsKilled = false;
        _begun = false;
        Elapsed = 0;
        Delay = _delay;
        _runner?.Play(this);
        return this;
    }

    /// <summary>Moves the target the next <see cref="Restart"/> (or the running play, if it has not begun) heads for.</summary>
    public Tween ChangeEndValue(Vector4 to)
    {
        _to = to;
        return this;
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!_begun) { _from = _get(); _begun = true; }
        _set(_to);
        Finish();
    }

    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (Owner != null && Owner.IsDestroyed) { IsKilled = true; return; }
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return;
            dt = -Delay;
            Delay = 0;
        }
        if (!_begun) { _from = _get(); _begun = true; }
        Elapsed += dt;
        float t = Duration <= 0 ? 1 : Math.Min(1f, Elapsed / Duration);
        float k = Easing.Evaluate(Ease, t);
        _set(t >= 1f ? _to : _from + (_to - _from) * k);
        if (t >= 1f) Finish();
    }

    private void Finish()
    {
        IsComplete = true;
        Completed?.Invoke();
    }
}

/// <summary>Advances every running tween once per frame.</summary>
public sealed class TweenRunner : IWorldSystem
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _ticking;

    internal TweenRunner(World world) => _world = world;

    public int Count => _tweens.Count + _added.Count;

    public Tween To(GameObject? owner, Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration)
    {
        var t = new Tween(this, owner, get, set, to, duration);
        Play(t);
        return t;
    }

    internal void Play(Tween t)
    {
        if (t.Listed) return;
        t.Listed = true;
        (_ticking ? _added : _tweens).Add(t);
    }

    /// <summary>Kills every tween of an object (its own, not its children's).</summary>
    public int KillAll(GameObject owner)
    {
        int n = 0;
        foreach (var t in _tweens) if (t.Owner == owner && t.IsActive) { t.Kill(); n++; }
        foreach (var t in _added) if (t.Owner == owner && t.IsActive) { t.Kill(); n++; }
        return n;
    }

    void IWorldSystem.LateFrame(float scaledSeconds, float realSeconds) => Tick(scaledSeconds, realSeconds);

    internal void Tick(float scaledDt, float realDt)
    {
        _ticking = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                try { t.Advance(t.UsesRealTime ? realDt : scaledDt); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    t.Kill();
                    _world.Faults.Report(t.Owner is { } o ? $"tween of '{o.name}'" : "a tween", ex);
                }
            }
        }
        finally { _ticking = false; }
        _tweens.RemoveAll(static t =>
        {
            if (t.IsActive) return false;
            t.Listed = false;
            return true;
        });
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
    }
}

/// <summary>The tween shortcuts the game uses: scale, anchored position, opacity.</summary>
public static class TweenExtensions
{
    public static Tween DOScale(this Transform t, Vector3 to, float duration) =>
        t.GameObject.World.Tweens.To(t.GameObject, () => new Vector4(t.localScale, 0), v => t.localScale = new Vector3(v.X, v.Y, v.Z), new Vector4(to, 0), duration);

    public static Tween DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to), duration);

    public static Tween DOAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        rt.GameObject.World.Tweens.To(rt.GameObject, () => new Vector4(rt.anchoredPosition, 0, 0), v => rt.anchoredPosition = new Vector2(v.X, v.Y), new Vector4(to, 0, 0), duration);

    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration) =>
        t.GameObject.World.Tweens.To(t.GameObject, () => new Vector4(t.localPosition, 0), v => t.localPosition = new Vector3(v.X, v.Y, v.Z), new Vector4(to, 0), duration);

    public static Tween DOMove(this Transform t, Vector3 to, float duration) =>
        t.GameObject.World.Tweens.To(t.GameObject, () => new Vector4(t.position, 0), v => t.position = new Vector3(v.X, v.Y, v.Z), new Vector4(to, 0), duration);

    public static Tween DOFade(this CanvasGroup g, float to, float duration) =>
        g.World.Tweens.To(g.gameObject, () => new Vector4(g.alpha, 0, 0, 0), v => g.alpha = v.X, new Vector4(to, 0, 0, 0), duration);

    public static Tween DOFade(this Graphic g, float to, float duration) =>
        g.World.Tweens.To(g.gameObject, () => new Vector4(g.color.a, 0, 0, 0), v => g.color = g.color.WithAlpha(v.X), new Vector4(to, 0, 0, 0), duration);

    public static Tween DORotate(this Transform t, float toAngle, float duration) =>
        t.GameObject.World.Tweens.To(t.GameObject, () => new Vector4(t.localAngle, 0, 0, 0), v => t.localAngle = v.X, new Vector4(toAngle, 0, 0, 0), duration);

    public static int DOKill(this Transform t) => t.GameObject.World.Tweens.KillAll(t.GameObject);
}

public static class WorldTweens
{
    extension(World world)
    {
        /// <summary>The world's running tweens, made at the first tween or ask.</summary>
        public TweenRunner Tweens => world.GetSystem<TweenRunner>() ?? world.AddSystem(new TweenRunner(world));
    }
}
