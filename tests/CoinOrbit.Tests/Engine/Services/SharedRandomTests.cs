/*
 * Pins down how SharedRandom draws numbers, using instances with fixed seeds that each test builds
 * for itself. For integers the first argument is included and the second excluded, whichever is
 * larger, and equal ends give that value. Float draws are only held to lie between the two ends,
 * both allowed. The tests go from one-value ranges through evenness and the widest int range to
 * repeatability and floats.
 */
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public class SharedRandomTests
{
    private const int Draws = 2000;

    /// <summary>
    /// The expected value equals a in all rows, since a is the included end. The rows at
    /// int.MinValue and int.MaxValue catch arithmetic that steps past the type's limits.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(0, 1, 0)]
    [InlineData(-5, -4, -5)]
    [InlineData(1, 0, 1)] // b below a: (0, 1]
    [InlineData(-4, -5, -4)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 1, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue - 1, int.MaxValue)]
    public void Narrow_ranges_always_give_their_one_value(int a, int b, int expected)
    {
        var random = new SharedRandom(1);
        for (int i = 0; i < Draws; i++) Assert.Equal(expected, random.Range(a, b));
    }

    [Theory]
    [InlineData(2, 7, 2, 6)] // b excluded
    [InlineData(0, 100, 0, 99)]
    [InlineData(-3, 3, -3, 2)]
    [InlineData(7, 2, 3, 7)] // b below a: (b, a]
    [InlineData(8, 16, 8, 15)]
    public void Draws_cover_every_value_of_the_range_evenly_and_nothing_else(int a, int b, int low, int high)
    {
        var random = new SharedRandom(12345);
        // For (7, 2) the values are 3 to 7, so width is 5 and n is 2000.
        int width = high - low + 1;
        int n = width * 400;
        var counts = new int[width];
        for (int i = 0; i < n; i++)
        {
            int v = random.Range(a, b);
            Assert.InRange(v, low, high);
            // The range check above also keeps this index inside the array.
            counts[v - low]++;
        }
        // 400 expected per value; a biased or off-by-one draw falls far outside ±30 %.
        Assert.All(counts, c => Assert.InRange(c, 280, 520));
    }

    [Fact]
    public void The_full_int_range_does_not_overflow_in_either_order()
    {
        var random = new SharedRandom(7);
        bool sawNegative = false, sawPositive = false;
        for (int i = 0; i < Draws; i++)
        {
            // The distance between these ends does not fit an int and would wrap to -1, so draws
            // on both sides of zero are required below.
            int up = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, up);
            sawNegative |= up < 0;
            sawPositive |= up > 0;
            Assert.NotEqual(int.MinValue, random.Range(int.MaxValue, int.MinValue));
        }
        Assert.True(sawNegative && sawPositive);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new SharedRandom(42);
        var b = new SharedRandom(42);
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var second = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
        // Equal sequences alone would also pass for a generator stuck on one number.
        Assert.True(first.Distinct().Count() > 40);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(-3.4e38f, 3.4e38f)]
    public void Float_draws_stay_between_the_ends_in_either_order(float a, float b)
    {
        var random = new SharedRandom(3);
        float low = Math.Min(a, b), high = Math.Max(a, b);
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float v = random.Range(a, b);
            Assert.InRange(v, low, high);
            sum += v;
        }
        // Computed in double because 3.4e38 - (-3.4e38) is infinite as a float.
        double mid = ((double)low + high) / 2, span = (double)high - low;
        Assert.InRange(sum / Draws, mid - span * 0.05, mid + span * 0.05);
    }

    [Fact]
    public void Equal_float_ends_give_that_value_and_value_stays_below_one()
    {
        var random = new SharedRandom(5);
        for (int i = 0; i < Draws; i++)
        {
            Assert.Equal(0.25f, random.Range(0.25f, 0.25f));
            // InRange accepts both ends, so the upper one is the largest double below 1.
            Assert.InRange(random.Value, 0.0, Math.BitDecrement(1.0));
        }
    }
}
