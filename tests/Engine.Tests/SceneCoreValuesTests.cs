/*
 * Checks that the seeded random source repeats itself and keeps to its ranges, and that hex
 * colours parse or are refused. Rand is static and shared, so each random test seeds it first and
 * Dispose puts back the start-up seed.
 */
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

/// <summary>The small value helpers under the scene: the seeded random source and colours.</summary>
public sealed class SceneCoreValuesTests : IDisposable
{
    // Other tests may count on the start-up seed.
    public void Dispose() => Rand.Seed(1);

    [Fact]
    public void A_seed_gives_the_same_draws_and_another_seed_other_draws()
    {
        static List<float> Draw(int seed)
        {
            Rand.Seed(seed);
            var list = new List<float>();
            // Alternating float and integer draws shows that both kinds advance in step under one
            // seed.
            for (int i = 0; i < 50; i++) list.Add(i % 2 == 0 ? Rand.Value : Rand.Range(0, 1000));
            return list;
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }

    [Theory]
    [InlineData(0, 12)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    public void Integer_ranges_stay_inside_and_reach_every_value(int min, int maxExclusive)
    {
        Rand.Seed(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rand.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // With 2000 draws over at most 12 values each one should turn up, and the fixed seed makes
        // the outcome repeatable.
        Assert.Equal(maxExclusive - min, seen.Count);
        // An empty or reversed range gives min and doesn't throw.
        Assert.Equal(min, Rand.Range(min, min));
        Assert.Equal(min, Rand.Range(min, min - 5));
    }

    [Fact]
    public void Float_draws_stay_in_their_range()
    {
        Rand.Seed(3);
        for (int i = 0; i < 2000; i++)
        {
            // 0.99999994 is the largest float below 1, so 1 itself is excluded.
            Assert.InRange(Rand.Value, 0f, 0.99999994f);
            Assert.InRange(Rand.Range(-2f, 5f), -2f, 5f);
        }
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#FF800040", 255, 128, 0, 64)]
    [InlineData("00ff00", 0, 255, 0, 255)]
    public void Hex_colours_parse(string hex, int r, int g, int b, int a)
    {
        // Six digits mean full alpha; a fourth pair sets it, so 40 gives 64. The leading # is
        // optional.
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex)!.Value.ToBytes());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    public void Malformed_hex_colours_give_nothing(string? hex)
    {
        // Three-digit short forms, seven digits and non-hex letters are all refused with null.
        Assert.Null(Color.FromHex(hex));
    }
}
