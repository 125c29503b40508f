using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Every named colour of the game, in one place. Code uses the fields; templates and sprite
/// definitions name them ("OutlineColor": "Ink", "top": "GoTop"), so no colour value is written twice.
/// Letters take the candy colours through <see cref="Letter"/>: the key cap and the 3D body of a
/// letter are painted from the same entry.
/// </summary>
[NamedColors]
public static class Palette
{
    // Candy: the letters, and the bright accents of icons and badges.
    public static readonly Color Pink = Color.FromBytes(250, 100, 164);
    public static readonly Color Raspberry = Color.FromBytes(234, 66, 112);
    public static readonly Color Red = Color.FromBytes(238, 68, 70);
    public static readonly Color Orange = Color.FromBytes(252, 146, 34);
    public static readonly Color Yellow = Color.FromBytes(246, 194, 30);
    public static readonly Color Lime = Color.FromBytes(136, 204, 48);
    public static readonly Color Green = Color.FromBytes(48, 196, 112);
    public static readonly Color Teal = Color.FromBytes(34, 196, 194);
    public static readonly Color Blue = Color.FromBytes(58, 144, 238);
    public static readonly Color Purple = Color.FromBytes(148, 94, 232);

    // Text and outlines.
    public static readonly Color White = Color.White;
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Ink = Color.FromBytes(70, 36, 140);
    public static readonly Color Violet = Color.FromBytes(138, 92, 214);
    public static readonly Color Plum = Color.FromBytes(106, 68, 184);
    public static readonly Color Butter = Color.FromBytes(255, 216, 74);
    public static readonly Color Toffee = Color.FromBytes(138, 74, 16);
    public static readonly Color Shade = Color.FromBytes(30, 18, 56);

    // Candy buttons: top and bottom of the face, and the lip.
    public static readonly Color GoTop = Color.FromBytes(123, 224, 122), GoBottom = Color.FromBytes(61, 181, 74), GoEdge = Color.FromBytes(35, 132, 58);
    public static readonly Color ShopTop = Color.FromBytes(255, 200, 87), Amber = Color.FromBytes(245, 154, 35), ShopEdge = Color.FromBytes(192, 106, 18);
    public static readonly Color SkyTop = Color.FromBytes(143, 211, 255), SkyBottom = Color.FromBytes(62, 155, 240), SkyEdge = Color.FromBytes(36, 104, 184);
    public static readonly Color MuteTop = Color.FromBytes(201, 195, 214), MuteBottom = Color.FromBytes(154, 146, 174), MuteEdge = Color.FromBytes(110, 103, 134);
    public static readonly Color EmberTop = Color.FromBytes(255, 179, 107), EmberBottom = Color.FromBytes(245, 123, 46), EmberEdge = Color.FromBytes(184, 84, 26);
    public static readonly Color MagicTop = Color.FromBytes(197, 139, 255), MagicBottom = Color.FromBytes(142, 79, 224), MagicEdge = Color.FromBytes(94, 47, 166);
    public static readonly Color GoldTop = Color.FromBytes(255, 212, 94), GoldBottom = Color.FromBytes(245, 166, 35), GoldEdge = Color.FromBytes(184, 116, 26);
    public static readonly Color PaleTop = Color.FromBytes(217, 212, 228), PaleBottom = Color.FromBytes(177, 169, 196), PaleEdge = Color.FromBytes(125, 117, 148);
    public static readonly Color StopTop = Color.FromBytes(255, 138, 138), StopBottom = Color.FromBytes(232, 74, 95), StopEdge = Color.FromBytes(168, 42, 64);

    // Panels, cards and frames.
    public static readonly Color Lilac = Color.FromBytes(241, 234, 251), LilacEdge = Color.FromBytes(183, 156, 230);
    public static readonly Color HeaderTop = Color.FromBytes(180, 140, 255), HeaderEdge = Color.FromBytes(94, 58, 166);
    public static readonly Color KeyboardTop = Color.FromBytes(244, 249, 255), KeyboardBottom = Color.FromBytes(220, 235, 250);
    public static readonly Color CoinTop = Color.FromBytes(78, 90, 158), CoinBottom = Color.FromBytes(54, 63, 122), CoinEdge = Color.FromBytes(38, 45, 92);
    public static readonly Color Sunflower = Color.FromBytes(255, 207, 74), RibbonEdge = Color.FromBytes(184, 100, 26);
    public static readonly Color RewardTop = Color.FromBytes(255, 246, 216), RewardBottom = Color.FromBytes(255, 231, 168), RewardEdge = Color.FromBytes(227, 178, 74);
    public static readonly Color StarTop = Color.FromBytes(255, 225, 107);
    public static readonly Color LockedTop = Color.FromBytes(207, 200, 221), LockedBottom = Color.FromBytes(167, 159, 186);
    public static readonly Color CardBottom = Color.FromBytes(230, 241, 255), CardEdge = Color.FromBytes(143, 184, 232);
    public static readonly Color SelectTop = Color.FromBytes(255, 247, 214), SelectBottom = Color.FromBytes(255, 224, 138);
    public static readonly Color Glow = Color.FromBytes(255, 246, 200);
    public static readonly Color KeyEdge = Color.FromBytes(217, 203, 234), KeyBottom = Color.FromBytes(236, 232, 246);
    public static readonly Color HelpInk = Color.FromBytes(232, 69, 92), DeadInk = Color.FromBytes(74, 58, 106);
    public static readonly Color Tear = Color.FromBytes(96, 176, 250);
    // The loss: the level dims towards this red, the "Oh no!" card is drawn in it.
    public static readonly Color LossRed = Color.FromBytes(150, 20, 44);
    public static readonly Color BubbleEdge = Color.FromBytes(120, 96, 170);
    public static readonly Color CheckLight = Color.FromBytes(110, 220, 110);

    // Icons.
    public static readonly Color Gold = Color.FromBytes(255, 200, 40), GoldDark = Color.FromBytes(214, 138, 18), GoldLight = Color.FromBytes(255, 234, 130);
    public static readonly Color GoldPale = Color.FromBytes(255, 248, 200), LockGold = Color.FromBytes(255, 214, 90), ArrowLight = Color.FromBytes(255, 236, 120);
    public static readonly Color HandSkin = Color.FromBytes(255, 226, 200);
    public static readonly Color PlateBottom = Color.FromBytes(230, 226, 242), Signal = Color.FromBytes(140, 132, 164);

    // Ad cards.
    public static readonly Color InterstitialBack = Color.FromBytes(92, 60, 178), RewardedBack = Color.FromBytes(28, 40, 92);

    // The world: grass island, soil, wood, stone and candy blocks, flowers.
    public static readonly Color Grass = Color.FromBytes(112, 196, 82), GrassLip = Color.FromBytes(64, 150, 62);
    public static readonly Color Soil = Color.FromBytes(150, 96, 62);
    public static readonly Color Wood = Color.FromBytes(196, 140, 86), WoodDark = Color.FromBytes(150, 100, 58);
    public static readonly Color Stone = Color.FromBytes(176, 170, 200);
    public static readonly Color CandyBlock = Color.FromBytes(255, 170, 200);
    public static readonly Color FlowerPink = Color.FromBytes(255, 150, 190), FlowerYellow = Color.FromBytes(255, 226, 92),
        FlowerRose = Color.FromBytes(250, 120, 150), FlowerLilac = Color.FromBytes(190, 160, 255), FlowerHeart = Color.FromBytes(255, 214, 80);

    // Faces, shared by the 3D characters and the portraits.
    public static readonly Color Pupil = new(0.08f, 0.07f, 0.14f);
    public static readonly Color Mouth = new(0.42f, 0.09f, 0.20f);
    public static readonly Color Tongue = new(1f, 0.50f, 0.62f);
    public static readonly Color Cheek = new(1f, 0.52f, 0.66f);
    public static readonly Color Fang = new(1f, 0.99f, 0.95f);
    public static readonly Color EyeShadow = new(0.80f, 0.83f, 0.93f);
    public static readonly Color InnerEar = new(1f, 0.66f, 0.74f);
    public static readonly Color Nose = new(1f, 0.52f, 0.62f);
    public static readonly Color Whisker = new(0.25f, 0.2f, 0.22f);
    public static readonly Color Claw = new(0.95f, 0.9f, 0.8f);
    public static readonly Color Ivory = new(0.98f, 0.93f, 0.80f);
    public static readonly Color PlumeGold = new(1f, 0.86f, 0.3f), PlumePink = new(1f, 0.5f, 0.7f);

    // The girl.
    public static readonly Color GirlSkin = new(0.99f, 0.78f, 0.65f), GirlHair = new(0.50f, 0.29f, 0.16f), GirlDress = new(0.96f, 0.33f, 0.45f),
        GirlTrim = new(1f, 0.97f, 0.95f), GirlBow = new(1f, 0.83f, 0.18f), GirlShoe = new(0.62f, 0.10f, 0.16f),
        GirlEye = new(0.16f, 0.09f, 0.07f), GirlCheek = new(1f, 0.55f, 0.6f), GirlLips = new(0.88f, 0.30f, 0.36f);

    // One candy colour per letter, neighbours in the alphabet apart; W, O, M, B, S as in the look we aim for.
    static readonly Color[] letters =
    [
        Pink, Green, Blue, Orange, Purple, Teal, Red, Yellow, Blue, Lime, Raspberry, Purple, Yellow,
        Teal, Orange, Pink, Blue, Lime, Blue, Purple, Orange, Teal, Raspberry, Yellow, Green, Red,
    ];

    /// <summary>The candy colour of a letter on its key and of its 3D body (any case); digits and others in purple or teal.</summary>
    public static Color Letter(char c)
    {
        c = char.ToUpperInvariant(c);
        if (c >= 'A' && c <= 'Z') return letters[c - 'A'];
        if (c >= '0' && c <= '9') return (c - '0') % 2 == 0 ? Purple : Teal;
        return Purple;
    }
}
