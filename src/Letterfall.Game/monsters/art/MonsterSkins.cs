using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The twelve monster skins, in skin order. A skin is a set of part meshes and colours put on
/// the same rig, so a skin change never touches the colliders, joints or animation.
/// </summary>
public static class MonsterSkins
{
    public static readonly string[] Names =
        ["0-blue", "1-green", "2-orange", "3-red", "4-pink", "5-yellow", "6-smog", "7-cat", "8-plume", "9-tufty", "10-lanky", "11-grizz"];

    public static int Count => Names.Length;

    static readonly Color Ivory = new(0.98f, 0.93f, 0.80f);

    internal static readonly MonsterStyle[] Styles =
    [
        new("0-blue", Hex("8A6CF2"), Hex("DCD0FF"), Hex("6A4CDB"), Ivory, MonsterTop.Horns),
        new("1-green", Hex("66C95A"), Hex("DDF7BE"), Hex("3E9E3C"), Hex("FFE15A"), MonsterTop.Antennae),
        new("2-orange", Hex("FF9838"), Hex("FFE3B8"), Hex("E2701E"), Hex("FFD54A"), MonsterTop.Spikes),
        new("3-red", Hex("EE4B48"), Hex("FFCDBF"), Hex("BF2E30"), Hex("5A1F2A"), MonsterTop.DevilHorns) { Tail = true },
        new("4-pink", Hex("FF8BC4"), Hex("FFE3F0"), Hex("E25F9F"), Hex("FFC2DC"), MonsterTop.BunnyEars),
        new("5-yellow", Hex("FFD23C"), Hex("FFF5CC"), Hex("E9A81C"), Hex("FF8A3D"), MonsterTop.OneHorn) { Spots = true, Pupil = new Color(0.12f, 0.08f, 0.05f) },
        new("6-smog", Hex("8F96AE"), Hex("D6DAE6"), Hex("676E88"), Hex("C9CEDD"), MonsterTop.Smoke) { Cheek = new Color(0.9f, 0.6f, 0.75f) },
        new("7-cat", Hex("F6EEE3"), Hex("FFFFFF"), Hex("F0A058"), Hex("F29A4A"), MonsterTop.CatEars) { Tail = true, Whiskers = true, Spots = true },
        new("8-plume", Hex("33C1BE"), Hex("CCF5EF"), Hex("1E9894"), Hex("7B6CF0"), MonsterTop.Plume),
        new("9-tufty", Hex("B35AD9"), Hex("F2D9FF"), Hex("8B3BB5"), Hex("FFFFFF"), MonsterTop.Tufts),
        new("10-lanky", Hex("5AB5F4"), Hex("D7EEFF"), Hex("2F86CF"), Hex("FF7BA8"), MonsterTop.Nubs) { Arms = 1.9f, Tall = 1.14f },
        new("11-grizz", Hex("8C5B3A"), Hex("E2BE94"), Hex("5E3A24"), Hex("E8B48E"), MonsterTop.BearEars) { Fur = true, Cheek = new Color(1f, 0.55f, 0.55f) },
    ];

    /// <summary>Index of a skin name ("7-cat" → 7); -1 when unknown.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    /// <summary>Puts skin <paramref name="skinIndex"/> (0..11) on a monster; bad input is logged and ignored.</summary>
    public static void Apply(GameObject characterRoot, int skinIndex)
    {
        if (!characterRoot.IsAlive())
        {
            Log.Warn("MonsterSkins.Apply: the character is gone");
            return;
        }
        if (skinIndex < 0 || skinIndex >= Styles.Length)
        {
            Log.Warn($"MonsterSkins.Apply: no skin {skinIndex} (0..{Styles.Length - 1}) for '{characterRoot.Name}'");
            return;
        }
        var look = characterRoot.GetComponent<CharacterLook>() ?? characterRoot.AddComponent<CharacterLook>();
        look.SetSkin(skinIndex);
    }

    static Color Hex(string rgb) => Color.FromHex("#" + rgb) ?? Color.White;
}
