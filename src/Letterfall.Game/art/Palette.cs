/*
 * Holds the game's colours as static fields and picks the colour of a letter or digit. Code reads
 * the fields directly, while templates and sprite definitions refer to them by name, so renaming a
 * field also means changing the data that names it. The letter table is built from the candy
 * fields when the class initialises, and Letter reads that table, so a change to a candy colour
 * reaches the key caps and the 3D letters together.
 */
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
    /// <summary>
    /// The letter table further down reads the candy fields in its initialiser. Static initialisers
    /// run in the order they are written, so these fields must stay above the table; below it, they
    /// would be read before they are set.
    /// </summary>
    public static readonly Color Raspberry = Color.FromBytes(234, 66, 112);
    /// <summary>
    /// Red and Raspberry are the closest pair among the candy colours, differing mainly in blue (70
    /// against 112). Keep that in mind before giving them to neighbouring letters.
    /// </summary>
    public static readonly Color Red = Color.FromBytes(238, 68, 70);
    public static readonly Color Orange = Color.FromBytes(252, 146, 34);
    public static readonly Color Yellow = Color.FromBytes(246, 194, 30);
    public static readonly Color Lime = Color.FromBytes(136, 204, 48);
    public static readonly Color Green = Color.FromBytes(48, 196, 112);
    /// <summary>
    /// Besides its letters, Teal is the colour of the odd digits.
    /// </summary>
    public static readonly Color Teal = Color.FromBytes(34, 196, 194);
    public static readonly Color Blue = Color.FromBytes(58, 144, 238);
    /// <summary>
    /// Purple also serves the even digits and every character that is neither a basic Latin letter
    /// nor a digit.
    /// </summary>
    public static readonly Color Purple = Color.FromBytes(148, 94, 232);

    // Text and outlines.
    public static readonly Color White = Color.White;
    /// <summary>
    /// The fourth value is the alpha, so this one is fully transparent.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Ink = Color.FromBytes(70, 36, 140);
    public static readonly Color Violet = Color.FromBytes(138, 92, 214);
    public static readonly Color Plum = Color.FromBytes(106, 68, 184);
    public static readonly Color Butter = Color.FromBytes(255, 216, 74);
    public static readonly Color Toffee = Color.FromBytes(138, 74, 16);
    /// <summary>
    /// The portraits take their eye rims and whiskers from this colour.
    /// </summary>
    public static readonly Color Shade = Color.FromBytes(30, 18, 56);

    // Candy buttons: top and bottom of the face, and the lip.
    public static readonly Color GoTop = Color.FromBytes(123, 224, 122), GoBottom = Color.FromBytes(61, 181, 74), GoEdge = Color.FromBytes(35, 132, 58);
    /// <summary>
    /// The shop button has no ShopBottom: Amber is the lower colour of its face. As in the other
    /// button rows, each channel falls from top to bottom to edge, which keeps the lip the darkest
    /// part.
    /// </summary>
    public static readonly Color ShopTop = Color.FromBytes(255, 200, 87), Amber = Color.FromBytes(245, 154, 35), ShopEdge = Color.FromBytes(192, 106, 18);
    public static readonly Color SkyTop = Color.FromBytes(143, 211, 255), SkyBottom = Color.FromBytes(62, 155, 240), SkyEdge = Color.FromBytes(36, 104, 184);
    /// <summary>
    /// A greyed violet set; the Pale set below has the same character but is lighter in each
    /// channel.
    /// </summary>
    public static readonly Color MuteTop = Color.FromBytes(201, 195, 214), MuteBottom = Color.FromBytes(154, 146, 174), MuteEdge = Color.FromBytes(110, 103, 134);
    public static readonly Color EmberTop = Color.FromBytes(255, 179, 107), EmberBottom = Color.FromBytes(245, 123, 46), EmberEdge = Color.FromBytes(184, 84, 26);
    public static readonly Color MagicTop = Color.FromBytes(197, 139, 255), MagicBottom = Color.FromBytes(142, 79, 224), MagicEdge = Color.FromBytes(94, 47, 166);
    /// <summary>
    /// These belong to a button face. The icon golds (Gold, GoldDark, GoldLight) are separate
    /// values, so changing one group leaves the other as it was.
    /// </summary>
    public static readonly Color GoldTop = Color.FromBytes(255, 212, 94), GoldBottom = Color.FromBytes(245, 166, 35), GoldEdge = Color.FromBytes(184, 116, 26);
    public static readonly Color PaleTop = Color.FromBytes(217, 212, 228), PaleBottom = Color.FromBytes(177, 169, 196), PaleEdge = Color.FromBytes(125, 117, 148);
    public static readonly Color StopTop = Color.FromBytes(255, 138, 138), StopBottom = Color.FromBytes(232, 74, 95), StopEdge = Color.FromBytes(168, 42, 64);

    // Panels, cards and frames.
    public static readonly Color Lilac = Color.FromBytes(241, 234, 251), LilacEdge = Color.FromBytes(183, 156, 230);
    /// <summary>
    /// Only a top and an edge are named for the header; there is no HeaderBottom for data to refer
    /// to.
    /// </summary>
    public static readonly Color HeaderTop = Color.FromBytes(180, 140, 255), HeaderEdge = Color.FromBytes(94, 58, 166);
    public static readonly Color KeyboardTop = Color.FromBytes(244, 249, 255), KeyboardBottom = Color.FromBytes(220, 235, 250);
    /// <summary>
    /// Follows the button rule of top, bottom and edge, each darker than the last.
    /// </summary>
    public static readonly Color CoinTop = Color.FromBytes(78, 90, 158), CoinBottom = Color.FromBytes(54, 63, 122), CoinEdge = Color.FromBytes(38, 45, 92);
    public static readonly Color Sunflower = Color.FromBytes(255, 207, 74), RibbonEdge = Color.FromBytes(184, 100, 26);
    public static readonly Color RewardTop = Color.FromBytes(255, 246, 216), RewardBottom = Color.FromBytes(255, 231, 168), RewardEdge = Color.FromBytes(227, 178, 74);
    public static readonly Color StarTop = Color.FromBytes(255, 225, 107);
    /// <summary>
    /// Close to MuteTop and MuteBottom but a little lighter, and independent of them.
    /// </summary>
    public static readonly Color LockedTop = Color.FromBytes(207, 200, 221), LockedBottom = Color.FromBytes(167, 159, 186);
    /// <summary>
    /// The card has a bottom and an edge here but no CardTop.
    /// </summary>
    public static readonly Color CardBottom = Color.FromBytes(230, 241, 255), CardEdge = Color.FromBytes(143, 184, 232);
    public static readonly Color SelectTop = Color.FromBytes(255, 247, 214), SelectBottom = Color.FromBytes(255, 224, 138);
    public static readonly Color Glow = Color.FromBytes(255, 246, 200);
    /// <summary>
    /// The edge comes first here, the reverse of the button rows, so mind the order when copying a
    /// row.
    /// </summary>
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
    /// <summary>
    /// Wood comes as a base and a darker partner. Driftwood, RedWood and Biscuit below are paired
    /// in the same way, with the Dark one lower in each channel.
    /// </summary>
    public static readonly Color Wood = Color.FromBytes(196, 140, 86), WoodDark = Color.FromBytes(150, 100, 58);
    /// <summary>
    /// Each stone with a mortar has one that is darker in all three channels, here Mortar at (128,
    /// 120, 156). The sandstone, moss, red and night pairs keep that rule, which is what makes the
    /// joints show.
    /// </summary>
    public static readonly Color Stone = Color.FromBytes(176, 170, 200);
    public static readonly Color CandyBlock = Color.FromBytes(255, 170, 200);
    /// <summary>
    /// The flower colours are values of their own: FlowerPink is not the candy Pink, so retinting
    /// the letters leaves the meadow alone.
    /// </summary>
    public static readonly Color FlowerPink = Color.FromBytes(255, 150, 190), FlowerYellow = Color.FromBytes(255, 226, 92),
        FlowerRose = Color.FromBytes(250, 120, 150), FlowerLilac = Color.FromBytes(190, 160, 255), FlowerHeart = Color.FromBytes(255, 214, 80);

    // Block materials beyond the meadow's: stone mortar, ice, metal, candy stripes.
    public static readonly Color Mortar = Color.FromBytes(128, 120, 156);
    public static readonly Color Ice = Color.FromBytes(168, 222, 250), IceShine = Color.FromBytes(236, 250, 255);
    /// <summary>
    /// Steel is a block colour; the gadgets use the separate Metal pair further down.
    /// </summary>
    public static readonly Color Steel = Color.FromBytes(150, 164, 188), Rivet = Color.FromBytes(206, 214, 228);
    public static readonly Color CandyStripe = Color.FromBytes(255, 248, 252);

    // The worlds, ten levels each: sky (top, horizon, clouds, far and near hills, sun), light
    // (colour, ambient from below and above), island (top, lip, underside) and block colours.
    public static readonly Color MeadowSkyTop = Color.FromBytes(92, 170, 250), MeadowHorizon = Color.FromBytes(196, 232, 255),
        MeadowHillFar = Color.FromBytes(189, 219, 242), MeadowHillNear = Color.FromBytes(168, 209, 230),
        Sun = Color.FromBytes(255, 252, 240), Daylight = Color.FromBytes(255, 245, 224),
        DayGround = Color.FromBytes(117, 97, 102), DaySky = Color.FromBytes(158, 173, 219);

    /// <summary>
    /// The worlds do not all name the same set. The beach has Sea and Shallows where others have
    /// hills, and names no light or ambient colours of its own. Sandstone is also a darker value
    /// than SandstoneBlock, so the two cannot be swapped freely.
    /// </summary>
    public static readonly Color BeachSkyTop = Color.FromBytes(30, 180, 232), BeachHorizon = Color.FromBytes(204, 242, 250),
        Sea = Color.FromBytes(72, 190, 222), Shallows = Color.FromBytes(140, 222, 226),
        Sand = Color.FromBytes(246, 218, 156), SandLip = Color.FromBytes(232, 194, 126), Sandstone = Color.FromBytes(212, 160, 104),
        SandstoneBlock = Color.FromBytes(232, 194, 140), SandstoneMortar = Color.FromBytes(196, 152, 104),
        Driftwood = Color.FromBytes(214, 184, 146), DriftwoodDark = Color.FromBytes(172, 142, 108),
        Shell = Color.FromBytes(255, 222, 214), Starfish = Color.FromBytes(255, 130, 80);

    /// <summary>
    /// Autumn names its own light but no ambient pair. The near hill is darker than the far one, as
    /// in the meadow, snow, desert, night and volcano sets.
    /// </summary>
    public static readonly Color AutumnSkyTop = Color.FromBytes(104, 158, 232), AutumnHorizon = Color.FromBytes(255, 224, 192),
        AutumnHillFar = Color.FromBytes(238, 180, 130), AutumnHillNear = Color.FromBytes(214, 138, 96),
        AutumnLight = Color.FromBytes(255, 234, 204),
        AutumnGrass = Color.FromBytes(190, 186, 84), LeafLitter = Color.FromBytes(228, 126, 50), AutumnSoil = Color.FromBytes(134, 86, 58),
        MossStone = Color.FromBytes(172, 170, 156), MossMortar = Color.FromBytes(124, 134, 96),
        RedWood = Color.FromBytes(180, 104, 64), RedWoodDark = Color.FromBytes(134, 72, 44),
        LeafRed = Color.FromBytes(214, 64, 48), LeafGold = Color.FromBytes(250, 184, 44), Mushroom = Color.FromBytes(226, 60, 60);

    /// <summary>
    /// SnowSky is a separate colour from SnowSkyTop and SnowHorizon: it pairs with SnowGround, as
    /// DaySky does with DayGround in the meadow set.
    /// </summary>
    public static readonly Color SnowSkyTop = Color.FromBytes(118, 168, 232), SnowHorizon = Color.FromBytes(228, 240, 255),
        SnowHillFar = Color.FromBytes(238, 246, 255), SnowHillNear = Color.FromBytes(212, 230, 250),
        SnowGround = Color.FromBytes(143, 143, 168), SnowSky = Color.FromBytes(168, 189, 230),
        Snow = Color.FromBytes(248, 251, 255), SnowDrift = Color.FromBytes(218, 232, 250), FrozenRock = Color.FromBytes(132, 142, 184),
        Pine = Color.FromBytes(46, 132, 96), Bark = Color.FromBytes(120, 80, 56);

    /// <summary>
    /// Dune and DuneNear take the far and near places that the other sets give to hills, again with
    /// the nearer one darker.
    /// </summary>
    public static readonly Color DesertSkyTop = Color.FromBytes(70, 150, 232), DesertHorizon = Color.FromBytes(255, 230, 184),
        Dune = Color.FromBytes(244, 202, 140), DuneNear = Color.FromBytes(232, 176, 112),
        DesertSand = Color.FromBytes(240, 200, 128), DesertLip = Color.FromBytes(222, 170, 96), RedRock = Color.FromBytes(196, 112, 70),
        RedStone = Color.FromBytes(222, 150, 102), RedMortar = Color.FromBytes(170, 100, 66),
        Cactus = Color.FromBytes(86, 170, 90), CactusFlower = Color.FromBytes(255, 110, 160);

    /// <summary>
    /// The hills break the usual rule here: they go from pink in the distance to pale blue close
    /// by, instead of to a darker shade of the same colour.
    /// </summary>
    public static readonly Color CandySkyTop = Color.FromBytes(248, 150, 208), CandyHorizon = Color.FromBytes(255, 230, 242),
        CottonCloud = Color.FromBytes(255, 240, 248), CandyHillFar = Color.FromBytes(255, 204, 228), CandyHillNear = Color.FromBytes(190, 226, 250),
        Frosting = Color.FromBytes(255, 184, 216), Cake = Color.FromBytes(150, 88, 64),
        Biscuit = Color.FromBytes(230, 176, 104), BiscuitDark = Color.FromBytes(190, 132, 70), Mint = Color.FromBytes(140, 226, 196),
        Gumdrop = Color.FromBytes(160, 120, 255);

    /// <summary>
    /// NightSky (117, 133, 209) is far brighter than NightSkyTop (26, 32, 88). It pairs with
    /// NightGround, so using one in place of the other changes the scene's brightness a great deal.
    /// </summary>
    public static readonly Color NightSkyTop = Color.FromBytes(26, 32, 88), NightHorizon = Color.FromBytes(92, 92, 176),
        NightCloud = Color.FromBytes(132, 138, 204), NightHillFar = Color.FromBytes(62, 66, 136), NightHillNear = Color.FromBytes(46, 52, 114),
        Moon = Color.FromBytes(230, 236, 255), Moonlight = Color.FromBytes(206, 220, 255),
        NightGround = Color.FromBytes(77, 71, 107), NightSky = Color.FromBytes(117, 133, 209),
        NightGrass = Color.FromBytes(72, 156, 120), NightLip = Color.FromBytes(44, 112, 94), NightSoil = Color.FromBytes(98, 72, 96),
        NightStone = Color.FromBytes(124, 130, 176), NightMortar = Color.FromBytes(84, 88, 132),
        GlowCap = Color.FromBytes(120, 250, 230), Firefly = Color.FromBytes(255, 246, 140);

    /// <summary>
    /// Smoke is a colour of this world and has nothing to do with the smoke top of a monster, which
    /// is painted in the skin's accent. LavaCrack is a slightly darker Lava, to be seen against the
    /// grey of BasaltBlock.
    /// </summary>
    public static readonly Color VolcanoSkyTop = Color.FromBytes(122, 66, 104), VolcanoHorizon = Color.FromBytes(255, 154, 96),
        Smoke = Color.FromBytes(176, 144, 150), Ridge = Color.FromBytes(126, 74, 84), RidgeNear = Color.FromBytes(84, 52, 64),
        EmberSun = Color.FromBytes(255, 206, 130), Firelight = Color.FromBytes(255, 222, 186),
        LavaGround = Color.FromBytes(133, 87, 77), AshSky = Color.FromBytes(153, 133, 158),
        Ash = Color.FromBytes(104, 94, 100), Lava = Color.FromBytes(255, 124, 40), Basalt = Color.FromBytes(66, 58, 68),
        BasaltBlock = Color.FromBytes(110, 102, 116), LavaCrack = Color.FromBytes(236, 96, 40);
    // Gadgets: honey wood, polished metal, the cannon's iron.
    public static readonly Color WoodLight = Color.FromBytes(236, 186, 120);
    public static readonly Color Metal = Color.FromBytes(196, 206, 226), MetalDark = Color.FromBytes(96, 104, 136);
    /// <summary>
    /// IronShot is darker than Iron and IronShine much lighter, so the three go from shadow to
    /// highlight around one hue.
    /// </summary>
    public static readonly Color Iron = Color.FromBytes(62, 58, 112), IronShot = Color.FromBytes(54, 50, 82), IronShine = Color.FromBytes(150, 146, 190);
    public static readonly Color Cream = Color.FromBytes(255, 246, 230);

    // Faces, shared by the 3D characters and the portraits.
    public static readonly Color Pupil = new(0.08f, 0.07f, 0.14f);
    /// <summary>
    /// The constructor takes channels from 0 to 1, unlike FromBytes with 0 to 255. Tongue's green
    /// of 0.50, for example, is about 128 in bytes; mixing up the two scales gives a wrong colour
    /// without a compile error.
    /// </summary>
    public static readonly Color Mouth = new(0.42f, 0.09f, 0.20f);
    public static readonly Color Tongue = new(1f, 0.50f, 0.62f);
    public static readonly Color Cheek = new(1f, 0.52f, 0.66f);
    public static readonly Color Fang = new(1f, 0.99f, 0.95f);
    /// <summary>
    /// The portraits blend this halfway to white for the lower part of the eyeball.
    /// </summary>
    public static readonly Color EyeShadow = new(0.80f, 0.83f, 0.93f);
    public static readonly Color InnerEar = new(1f, 0.66f, 0.74f);
    public static readonly Color Nose = new(1f, 0.52f, 0.62f);
    public static readonly Color Whisker = new(0.25f, 0.2f, 0.22f);
    public static readonly Color Claw = new(0.95f, 0.9f, 0.8f);
    public static readonly Color Ivory = new(0.98f, 0.93f, 0.80f);
    /// <summary>
    /// The portrait's plume alternates these two with the skin's accent, so a skin whose accent is
    /// near either one loses the contrast between feathers.
    /// </summary>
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
        // Upper-casing first lets 'w' and 'W' share one entry. The invariant form keeps the result
        // independent of the player's language settings, where a Turkish 'i' would otherwise leave
        // the A to Z range.
        c = char.ToUpperInvariant(c);
        // The table needs exactly 26 entries, as the index runs from 0 for 'A' to 25 for 'Z'. 'W'
        // gives 87 - 65 = 22, which is Raspberry. An accented letter such as 'É' fails this test
        // and ends up Purple.
        if (c >= 'A' && c <= 'Z') return letters[c - 'A'];
        // Digits alternate by parity: '0' is Purple, '7' is Teal.
        if (c >= '0' && c <= '9') return (c - '0') % 2 == 0 ? Purple : Teal;
        return Purple;
    }
}
