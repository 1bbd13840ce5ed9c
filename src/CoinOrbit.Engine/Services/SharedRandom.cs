namespace CoinOrbit.Engine.Services;

/// <summary>
/// The one uniform random source of the game. Main thread only. Game randomness, not for secrets.
/// </summary>
public sealed class SharedRandom
{
    // 2^24 steps: every step of t is exact in a float's mantissa.
    private const int FloatSteps = 1 << 24;

    private readonly Random _random;

    public SharedRandom() => _random = new Random();

    /// <summary>A fixed sequence, for tests.</summary>
    public SharedRandom(int seed) => _random = new Random(seed);

    /// <summary>
    /// Uniform in [a, b): b is never returned. a when b equals a. For b below a, uniform in (b, a].
    /// </summary>
    public int Range(int a, int b)
    {
        if (a == b) return a;
        // long arithmetic: the width of int.MinValue..int.MaxValue does not fit an int.
        if (a < b) return (int)(a + _random.NextInt64((long)b - a));
        return (int)(b + 1 + _random.NextInt64((long)a - b));
    }

    /// <summary>Uniform between a and b, both ends included, in either order.</summary>
    public float Range(float a, float b)
    {
        long step = _random.NextInt64(FloatSteps + 1L);
        if (step == FloatSteps) return b;
        double t = (double)step / FloatSteps;
        return (float)(a + ((double)b - a) * t);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Value => _random.NextDouble();
}
