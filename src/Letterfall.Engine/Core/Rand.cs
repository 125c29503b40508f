namespace Letterfall.Engine;

/// <summary>
/// The one seeded random source of the game (xoshiro128**), so a seed gives the same run
/// on every machine and runtime. Game state draws from here and nothing purely visual does
/// (see <see cref="RandomSource"/>).
/// </summary>
public static class Rand
{
    static RandomSource source;

    static Rand() => Seed(1);

    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        source = new RandomSource(seed);
    }

    public static uint NextUInt() => source.NextUInt();

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => source.Value();

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => source.Range(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => source.Range(min, max);
}
