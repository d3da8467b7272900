namespace Engine;

// the one place a System.Random lives: always seeded from the run's options
#pragma warning disable RS0030

/// <summary>The one seedable random source; the host owns the seed so a run replays exactly.</summary>
public static class RandomSource
{
    static System.Random _rng = new(1);

    public static int seed { get; private set; } = 1;

    public static void init(int newSeed)
    {
        seed = newSeed;
        _rng = new System.Random(newSeed);
    }

    /// <summary>Draws from the given generator until the next run start, which seeds from the run's options again.</summary>
    public static void use(System.Random generator) => _rng = generator ?? throw new ArgumentNullException(nameof(generator));

    /// <summary>Whole number from min to max, max excluded (min when max ≤ min).</summary>
    public static int range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>Whole number from min to max, both included.</summary>
    public static int rangeInclusive(int min, int max) => max <= min ? min : (int)_rng.NextInt64(min, (long)max + 1);

    /// <summary>Float from min to max, both included.</summary>
    public static float range(float min, float max) => max <= min ? min : min + value * (max - min);

    /// <summary>Fraction from 0 to 1, both included.</summary>
    public static float value
    {
        get
        {
            // 2^24 + 1 steps so that 1 itself can come up.
            int n = _rng.Next(0, (1 << 24) + 1);
            return n / (float)(1 << 24);
        }
    }
}
#pragma warning restore RS0030
