using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What grows on top of a monster's head (drawn in 3D and on the portrait).</summary>
public enum MonsterTop { Horns, Antennae, Spikes, DevilHorns, BunnyEars, OneHorn, Smoke, CatEars, Plume, Tufts, Nubs, BearEars }

/// <summary>
/// One monster skin: its index and name ("7-cat"), its colours and features. The 3D model and the
/// portrait both draw from this row.
/// </summary>
public sealed record Skin(int Index, string Name, Color Body, Color Belly, Color Feet, Color Accent, MonsterTop Top)
{
    /// <summary>Arm length factor (1 = stubby).</summary>
    public float Arms { get; init; } = 1f;

    /// <summary>Vertical stretch of the round body.</summary>
    public float Tall { get; init; } = 1f;

    public bool Tail { get; init; }

    /// <summary>Shaggy fur tufts over the body.</summary>
    public bool Fur { get; init; }

    public bool Whiskers { get; init; }

    /// <summary>Stripes of the accent colour on the back and crown.</summary>
    public bool Spots { get; init; }

    public Color Pupil { get; init; } = Palette.Pupil;

    public Color Mouth { get; init; } = Palette.Mouth;

    public Color Cheek { get; init; } = Palette.Cheek;

    /// <summary>Long, lanky arms that reach the ground.</summary>
    public bool Lanky => Arms > 1.5f;
}

/// <summary>
/// The twelve monster skins in skin order: one row each. A skin is a set of part meshes and
/// colours put on the same rig, so a skin change never touches colliders, joints or animation.
/// </summary>
public static class SkinCatalogue
{
    public static readonly IReadOnlyList<Skin> All =
    [
        new(0, "0-blue", Hex("8A6CF2"), Hex("DCD0FF"), Hex("6A4CDB"), Palette.Ivory, MonsterTop.Horns),
        new(1, "1-green", Hex("66C95A"), Hex("DDF7BE"), Hex("3E9E3C"), Hex("FFE15A"), MonsterTop.Antennae),
        new(2, "2-orange", Hex("FF9838"), Hex("FFE3B8"), Hex("E2701E"), Hex("FFD54A"), MonsterTop.Spikes),
        new(3, "3-red", Hex("EE4B48"), Hex("FFCDBF"), Hex("BF2E30"), Hex("5A1F2A"), MonsterTop.DevilHorns) { Tail = true },
        new(4, "4-pink", Hex("FF8BC4"), Hex("FFE3F0"), Hex("E25F9F"), Hex("FFC2DC"), MonsterTop.BunnyEars),
        new(5, "5-yellow", Hex("FFD23C"), Hex("FFF5CC"), Hex("E9A81C"), Hex("FF8A3D"), MonsterTop.OneHorn) { Spots = true, Pupil = new Color(0.12f, 0.08f, 0.05f) },
        new(6, "6-smog", Hex("8F96AE"), Hex("D6DAE6"), Hex("676E88"), Hex("C9CEDD"), MonsterTop.Smoke) { Cheek = new Color(0.9f, 0.6f, 0.75f) },
        new(7, "7-cat", Hex("F6EEE3"), Palette.White, Hex("F0A058"), Hex("F29A4A"), MonsterTop.CatEars) { Tail = true, Whiskers = true, Spots = true },
        new(8, "8-plume", Hex("33C1BE"), Hex("CCF5EF"), Hex("1E9894"), Hex("7B6CF0"), MonsterTop.Plume),
        new(9, "9-tufty", Hex("B35AD9"), Hex("F2D9FF"), Hex("8B3BB5"), Palette.White, MonsterTop.Tufts),
        new(10, "10-lanky", Hex("5AB5F4"), Hex("D7EEFF"), Hex("2F86CF"), Hex("FF7BA8"), MonsterTop.Nubs) { Arms = 1.9f, Tall = 1.14f },
        new(11, "11-grizz", Hex("8C5B3A"), Hex("E2BE94"), Hex("5E3A24"), Hex("E8B48E"), MonsterTop.BearEars) { Fur = true, Cheek = new Color(1f, 0.55f, 0.55f) },
    ];

    public static int Count => All.Count;

    /// <summary>The skin names in skin order (a fresh array: the game data keeps its own copy).</summary>
    public static string[] Names() => All.Select(s => s.Name).ToArray();

    /// <summary>Index of a skin name ("7-cat" → 7); -1 when unknown.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Name == name) return i;
        return -1;
    }

    /// <summary>The skin at <paramref name="index"/>, or null outside 0..11.</summary>
    public static Skin? At(int index) => index >= 0 && index < All.Count ? All[index] : null;

    static Color Hex(string rgb) => Color.FromHex(rgb) ?? Color.White;
}
