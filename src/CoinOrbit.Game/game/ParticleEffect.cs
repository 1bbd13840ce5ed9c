using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Game;

/// <summary>
/// A small world-space particle effect: sparkles emitted at a source object, drifting, turning,
/// shrinking and fading. The particles are a fixed pool made once, so running it allocates nothing.
/// Hiding the effect's object stops it and clears its particles. The effect's object stands at the
/// world origin, unscaled, so its particles' local positions are world positions.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Where particles are born; the effect's own object when unset.</summary>
    public GameObject? source;
    public Sprite? sprite;
    public int maxParticles = 48;
    /// <summary>Particles per second.</summary>
    public float rate = 40f;
    public float lifetime = 0.7f;
    /// <summary>Random spread of the birth point around the source, world units.</summary>
    public float spread = 0.15f;
    public float startSize = 0.35f;
    public float endSize = 0.05f;
    /// <summary>Random drift speed, world units per second.</summary>
    public float speed = 0.6f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 0.8f, 0.25f, 0f);
    public int sortingOrder = 5;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Spin;
        public bool Alive;
    }

    private Particle[] _particles = [];
    private SpriteRenderer[] _renderers = [];
    private float _owed;
    private readonly Random _random = new(20240611);

    public int AliveCount { get; private set; }

    protected override void Awake()
    {
        _particles = new Particle[maxParticles];
        _renderers = new SpriteRenderer[maxParticles];
        for (int i = 0; i < maxParticles; i++)
        {
            var go = World.CreateObject("Particle", gameObject);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = sortingOrder;
            sr.enabled = false;
            _renderers[i] = sr;
        }
    }

    protected override void OnEnable()
    {
        _owed = 0;
        AliveCount = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            _particles[i].Alive = false;
            _renderers[i].enabled = false;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f)
        {
            return;
        }

        _owed += rate * dt;
        var origin = (source ?? gameObject).transform.position;
        while (_owed >= 1f)
        {
            _owed -= 1f;
            Emit(new Vector2(origin.X, origin.Y));
        }

        int alive = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive)
            {
                continue;
            }

            p.Age += dt;
            var sr = _renderers[i];
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                sr.enabled = false;
                continue;
            }

            alive++;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Life;
            float size = startSize + (endSize - startSize) * t;
            var tr = sr.transform;
            tr.localPosition = new Vector3(p.Position, 0f);
            tr.localAngle += p.Spin * dt;
            sr.size = new Vector2(size, size);
            sr.color = Color.Lerp(startColor, endColor, t);
        }

        AliveCount = alive;
    }

    private void Emit(Vector2 at)
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            if (_particles[i].Alive)
            {
                continue;
            }

            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            float r = (float)_random.NextDouble() * spread;
            float v = (float)(0.3 + _random.NextDouble() * 0.7) * speed;
            float dir = (float)(_random.NextDouble() * Math.PI * 2);
            _particles[i] = new Particle
            {
                Position = at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r,
                Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * v,
                Age = 0f,
                Life = lifetime * (float)(0.6 + _random.NextDouble() * 0.4),
                Spin = (float)(_random.NextDouble() * 360 - 180),
                Alive = true,
            };
            var sr = _renderers[i];
            sr.transform.localPosition = new Vector3(_particles[i].Position, 0f);
            sr.size = new Vector2(startSize, startSize);
            sr.color = startColor;
            sr.enabled = true;
            return;
        }
    }
}
