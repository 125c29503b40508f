using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The shop and reward portraits show the same monster the levels dress in that skin.</summary>
public class MonstersPortraitTests
{
    public static TheoryData<int> Skins() => new(Enumerable.Range(0, MonsterSkins.Count));

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_skin_portrait_is_painted_in_the_colours_of_its_3d_monster(int skin)
    {
        var style = MonsterSkins.Styles[skin];
        var sprite = SpriteLibrary.Shared.Get("UI/success/" + style.Name)!;
        var px = sprite.Pixels;
        int opaque = 0, bodyLike = 0, bellyLike = 0, accentLike = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 250) continue;
            opaque++;
            if (Near(px, i, style.Body, 40)) bodyLike++;
            if (Near(px, i, style.Belly, 24)) bellyLike++;
            if (Near(px, i, style.Accent, 40)) accentLike++;
        }
        if (Environment.GetEnvironmentVariable("PORTRAIT_DUMP") is { } dir)
            File.WriteAllBytes(Path.Combine(dir, style.Name + ".rgba"), px);
        // The body colour is the bulk of the face; belly and the feature's colour both show.
        Assert.True(bodyLike > opaque / 5, $"{style.Name}: {bodyLike} of {opaque} pixels near the body colour");
        Assert.True(bellyLike > opaque / 30, $"{style.Name}: {bellyLike} of {opaque} pixels near the belly colour");
        Assert.True(accentLike > opaque / 150, $"{style.Name}: {accentLike} of {opaque} pixels near the accent colour");
    }

    static bool Near(byte[] p, int i, Color c, int within)
    {
        var (r, g, b, _) = c.ToBytes();
        int dr = p[i] - r, dg = p[i + 1] - g, db = p[i + 2] - b;
        return dr * dr + dg * dg + db * db <= within * within;
    }
}
