using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>The window's icon: the first monster's portrait on a rounded sky tile, drawn like the rest of the art.</summary>
public static class GameIcon
{
    /// <summary>Straight-alpha RGBA bytes of a <paramref name="size"/>-pixel square icon, rows from the top.</summary>
    public static byte[] Rgba(int size)
    {
        var tile = new Painter(size, size);
        float s = size;
        var box = Shape.RoundRect(s * 0.03f, s * 0.03f, s * 0.97f, s * 0.97f, s * 0.22f);
        tile.Fill(box.Grow(s * 0.015f), Palette.Ink);
        tile.Fill(box, Paint.Vertical(Palette.SkyTop, Palette.SkyBottom, 0, s));

        var skin = SkinCatalogue.At(0);
        if (skin is not null) MonsterPortrait.Draw(tile, skin);
        return tile.ToBytes();
    }
}
