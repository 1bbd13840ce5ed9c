namespace CoinOrbit.Platform.Database;

/// <summary>
/// Client-made push keys: 8 base-64 digits of the time in milliseconds then 12 random digits,
/// over an alphabet in ASCII order, so ordinal order is creation order. Within one millisecond
/// the random part is counted up by one instead of drawn again.
/// </summary>
public sealed class PushIdGenerator
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly Func<long> _nowMilliseconds;
    private readonly Random _random;
    private readonly Lock _gate = new();
    private readonly int[] _lastRandom = new int[12];
    private long _lastTime = long.MinValue;

    public PushIdGenerator(Func<long> nowMilliseconds, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(nowMilliseconds);
        this._nowMilliseconds = nowMilliseconds;
        this._random = random ?? Random.Shared;
    }

    public string Next()
    {
        lock (_gate)
        {
            // A clock that steps back must not break this client's order.
            var now = Math.Max(_nowMilliseconds(), _lastTime);
            var sameTime = now == _lastTime;
            if (sameTime && !Increment())
            {
                // All 12 digits were at their top within one millisecond: borrow the next one.
                now++;
                sameTime = false;
            }

            _lastTime = now;
            if (!sameTime)
            {
                for (var i = 0; i < _lastRandom.Length; i++)
                {
                    _lastRandom[i] = _random.Next(64);
                }
            }

            Span<char> key = stackalloc char[20];
            var time = now;
            for (var i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(time % 64)];
                time /= 64;
            }

            for (var i = 0; i < _lastRandom.Length; i++)
            {
                key[8 + i] = Alphabet[_lastRandom[i]];
            }

            return new string(key);
        }
    }

    private bool Increment()
    {
        for (var i = _lastRandom.Length - 1; i >= 0; i--)
        {
            if (_lastRandom[i] < 63)
            {
                _lastRandom[i]++;
                return true;
            }

            _lastRandom[i] = 0;
        }

        return false;
    }
}
