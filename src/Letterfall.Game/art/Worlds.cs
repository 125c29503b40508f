using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What a block is made of; a world decides which one each block look becomes.</summary>
public enum BlockKind { Stone, Wood, Ice, Candy, Metal, Ledge }

/// <summary>A block material with its two colours (body and grooves, mortar, stripes or rivets).</summary>
public readonly record struct BlockSkin(BlockKind Kind, Color Main, Color Accent);

/// <summary>The small things that lie on a world's islands.</summary>
public enum IslandDecor { Flowers, Shells, Leaves, Pines, Cacti, Sweets, Glow, Embers }

/// <summary>
/// One themed world of ten levels: its sky and light, its island and the materials its blocks
/// are built from. The engine only sees the render settings; the names stay in the game.
/// </summary>
public sealed class WorldLook
{
    public required string Name { get; init; }
    /// <summary>The name the home screen shows.</summary>
    public required string Title { get; init; }

    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public Color Cloud { get; init; } = Palette.White;
    public required Color HillFar { get; init; }
    public required Color HillNear { get; init; }
    public Color Sun { get; init; } = Palette.Sun;
    public float Stars { get; init; }

    public Color Light { get; init; } = Palette.Daylight;
    public float LightIntensity { get; init; } = 0.78f;
    public Color AmbientGround { get; init; } = Palette.DayGround;
    public Color AmbientSky { get; init; } = Palette.DaySky;

    public required Color Ground { get; init; }
    public required Color Lip { get; init; }
    public required Color Underside { get; init; }
    /// <summary>The lip hangs down in drips (frosting, icicles) instead of round tufts.</summary>
    public bool Drips { get; init; }
    public IslandDecor Decor { get; init; } = IslandDecor.Flowers;
    public required Color[] DecorColors { get; init; }

    public required BlockSkin Stone { get; init; }
    public required BlockSkin Wood { get; init; }
    public BlockSkin Candy { get; init; } = new(BlockKind.Candy, Palette.CandyBlock, Palette.CandyStripe);
    /// <summary>Snow lies on top of every block.</summary>
    public bool Snowy { get; init; }

    /// <summary>The material a block of <paramref name="look"/> is built from in this world.</summary>
    public BlockSkin Block(BlockLook look) => look switch
    {
        BlockLook.Wood => Wood,
        BlockLook.Grass => new BlockSkin(BlockKind.Ledge, Ground, Underside),
        BlockLook.Candy => Candy,
        BlockLook.Ice => new BlockSkin(BlockKind.Ice, Palette.Ice, Palette.IceShine),
        BlockLook.Metal => new BlockSkin(BlockKind.Metal, Palette.Steel, Palette.Rivet),
        _ => Stone,
    };

    /// <summary>Sets the sky and light of the scene (the first light of the scene takes the world's colour).</summary>
    public void ApplyTo(Scene scene)
    {
        var w = RenderWorld.Of(scene);
        w.SkyTop = SkyTop;
        w.SkyHorizon = SkyHorizon;
        w.CloudColor = Cloud;
        w.HillFar = HillFar;
        w.HillNear = HillNear;
        w.SunColor = Sun;
        w.Stars = Stars;
        w.AmbientGround = AmbientGround;
        w.AmbientSky = AmbientSky;
        w.DefaultLightColor = Light;
        w.DefaultLightIntensity = LightIntensity;
        if (w.Lights.Count > 0)
        {
            w.Lights[0].Color = Light;
            w.Lights[0].Intensity = LightIntensity;
        }
    }
}

/// <summary>The eight worlds in level order: levels 1–10 are the first, 11–20 the second, and so on.</summary>
public static class Worlds
{
    public const int LevelsPerWorld = 10;

    public static readonly WorldLook Meadow = new()
    {
        Name = "meadow", Title = "Meadow",
        SkyTop = Palette.MeadowSkyTop, SkyHorizon = Palette.MeadowHorizon, HillFar = Palette.MeadowHillFar, HillNear = Palette.MeadowHillNear,
        Ground = Palette.Grass, Lip = Palette.GrassLip, Underside = Palette.Soil,
        DecorColors = [Palette.FlowerPink, Palette.FlowerYellow, Palette.White, Palette.FlowerRose, Palette.FlowerLilac],
        Stone = new(BlockKind.Stone, Palette.Stone, Palette.Mortar),
        Wood = new(BlockKind.Wood, Palette.Wood, Palette.WoodDark),
    };

    public static readonly IReadOnlyList<WorldLook> All =
    [
        Meadow,
        new()
        {
            Name = "beach", Title = "Beach",
            SkyTop = Palette.BeachSkyTop, SkyHorizon = Palette.BeachHorizon, HillFar = Palette.Sea, HillNear = Palette.Shallows,
            Ground = Palette.Sand, Lip = Palette.SandLip, Underside = Palette.Sandstone, Decor = IslandDecor.Shells,
            DecorColors = [Palette.Shell, Palette.Starfish, Palette.White, Palette.FlowerPink],
            Stone = new(BlockKind.Stone, Palette.SandstoneBlock, Palette.SandstoneMortar),
            Wood = new(BlockKind.Wood, Palette.Driftwood, Palette.DriftwoodDark),
        },
        new()
        {
            Name = "autumn", Title = "Autumn Forest",
            SkyTop = Palette.AutumnSkyTop, SkyHorizon = Palette.AutumnHorizon, HillFar = Palette.AutumnHillFar, HillNear = Palette.AutumnHillNear,
            Light = Palette.AutumnLight, LightIntensity = 0.8f,
            Ground = Palette.AutumnGrass, Lip = Palette.LeafLitter, Underside = Palette.AutumnSoil, Decor = IslandDecor.Leaves,
            DecorColors = [Palette.LeafRed, Palette.LeafGold, Palette.LeafLitter, Palette.Mushroom],
            Stone = new(BlockKind.Stone, Palette.MossStone, Palette.MossMortar),
            Wood = new(BlockKind.Wood, Palette.RedWood, Palette.RedWoodDark),
        },
        new()
        {
            Name = "snow", Title = "Snowfields",
            SkyTop = Palette.SnowSkyTop, SkyHorizon = Palette.SnowHorizon, HillFar = Palette.SnowHillFar, HillNear = Palette.SnowHillNear,
            AmbientGround = Palette.SnowGround, AmbientSky = Palette.SnowSky,
            Ground = Palette.Snow, Lip = Palette.SnowDrift, Underside = Palette.FrozenRock, Drips = true, Decor = IslandDecor.Pines, Snowy = true,
            DecorColors = [Palette.Pine, Palette.Snow, Palette.Bark],
            Stone = new(BlockKind.Ice, Palette.Ice, Palette.IceShine),
            Wood = new(BlockKind.Wood, Palette.Wood, Palette.WoodDark),
        },
        new()
        {
            Name = "desert", Title = "Desert",
            SkyTop = Palette.DesertSkyTop, SkyHorizon = Palette.DesertHorizon, HillFar = Palette.Dune, HillNear = Palette.DuneNear,
            Ground = Palette.DesertSand, Lip = Palette.DesertLip, Underside = Palette.RedRock, Decor = IslandDecor.Cacti,
            DecorColors = [Palette.Cactus, Palette.CactusFlower, Palette.RedStone],
            Stone = new(BlockKind.Stone, Palette.RedStone, Palette.RedMortar),
            Wood = new(BlockKind.Wood, Palette.Driftwood, Palette.DriftwoodDark),
        },
        new()
        {
            Name = "candy", Title = "Candy Land",
            SkyTop = Palette.CandySkyTop, SkyHorizon = Palette.CandyHorizon, Cloud = Palette.CottonCloud,
            HillFar = Palette.CandyHillFar, HillNear = Palette.CandyHillNear,
            Ground = Palette.Frosting, Lip = Palette.Cream, Underside = Palette.Cake, Drips = true, Decor = IslandDecor.Sweets,
            DecorColors = [Palette.Mint, Palette.Gumdrop, Palette.Yellow, Palette.Raspberry, Palette.Teal],
            Stone = new(BlockKind.Candy, Palette.CandyBlock, Palette.CandyStripe),
            Wood = new(BlockKind.Wood, Palette.Biscuit, Palette.BiscuitDark),
        },
        new()
        {
            Name = "night", Title = "Starry Night",
            SkyTop = Palette.NightSkyTop, SkyHorizon = Palette.NightHorizon, Cloud = Palette.NightCloud,
            HillFar = Palette.NightHillFar, HillNear = Palette.NightHillNear, Sun = Palette.Moon, Stars = 1f,
            Light = Palette.Moonlight, LightIntensity = 0.74f, AmbientGround = Palette.NightGround, AmbientSky = Palette.NightSky,
            Ground = Palette.NightGrass, Lip = Palette.NightLip, Underside = Palette.NightSoil, Decor = IslandDecor.Glow,
            DecorColors = [Palette.GlowCap, Palette.Firefly, Palette.FlowerLilac],
            Stone = new(BlockKind.Stone, Palette.NightStone, Palette.NightMortar),
            Wood = new(BlockKind.Wood, Palette.Wood, Palette.WoodDark),
        },
        new()
        {
            Name = "volcano", Title = "Volcano",
            SkyTop = Palette.VolcanoSkyTop, SkyHorizon = Palette.VolcanoHorizon, Cloud = Palette.Smoke,
            HillFar = Palette.Ridge, HillNear = Palette.RidgeNear, Sun = Palette.EmberSun,
            Light = Palette.Firelight, LightIntensity = 0.8f, AmbientGround = Palette.LavaGround, AmbientSky = Palette.AshSky,
            Ground = Palette.Ash, Lip = Palette.Lava, Underside = Palette.Basalt, Decor = IslandDecor.Embers,
            DecorColors = [Palette.Lava, Palette.LavaCrack, Palette.Basalt],
            Stone = new(BlockKind.Stone, Palette.BasaltBlock, Palette.LavaCrack),
            Wood = new(BlockKind.Metal, Palette.Steel, Palette.Rivet),
        },
    ];

    /// <summary>The world of that name; the meadow (logged) for a name no world has.</summary>
    public static WorldLook Named(string? name)
    {
        if (Find(name) is { } w) return w;
        Log.Warn($"unknown world '{name}': the level is drawn in the {Meadow.Name}");
        return Meadow;
    }

    /// <summary>The world of that name, or null.</summary>
    public static WorldLook? Find(string? name)
    {
        foreach (var w in All)
            if (string.Equals(w.Name, name, StringComparison.Ordinal)) return w;
        return null;
    }

    /// <summary>The world a level number belongs to: ten levels each, round the loop of level templates.</summary>
    public static WorldLook ForLevel(int level)
    {
        int inLoop = ((Math.Max(1, level) - 1) % GameCon.LoopLength);
        return All[inLoop / LevelsPerWorld % All.Count];
    }

    /// <summary>The world of the level a piece belongs to (the meadow outside a level).</summary>
    public static WorldLook Of(Component piece)
    {
        var data = piece.GetComponentInParent<levelData>();
        return Find(data?.world) ?? Meadow;
    }
}
