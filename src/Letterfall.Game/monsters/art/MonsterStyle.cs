using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What grows on top of a monster's head.</summary>
internal enum MonsterTop { Horns, Antennae, Spikes, DevilHorns, BunnyEars, OneHorn, Smoke, CatEars, Plume, Tufts, Nubs, BearEars }

/// <summary>The look of one monster skin on the shared rig.</summary>
internal sealed record MonsterStyle(
    string Name,
    Color Body,
    Color Belly,
    Color Feet,
    Color Accent,
    MonsterTop Top)
{
    /// <summary>Arm length factor (1 = stubby).</summary>
    public float Arms { get; init; } = 1f;

    /// <summary>Vertical stretch of the round body.</summary>
    public float Tall { get; init; } = 1f;

    public bool Tail { get; init; }

    /// <summary>Shaggy fur tufts over the body.</summary>
    public bool Fur { get; init; }

    public bool Whiskers { get; init; }

    /// <summary>Darker spots or stripes on the back and top.</summary>
    public bool Spots { get; init; }

    public Color Pupil { get; init; } = new(0.08f, 0.07f, 0.14f);

    public Color Mouth { get; init; } = new(0.42f, 0.09f, 0.20f);

    public Color Cheek { get; init; } = new(1f, 0.52f, 0.66f);
}
