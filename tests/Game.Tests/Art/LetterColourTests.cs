using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>A letter looks the same on its key and as the body that falls: the colours both paths really paint.</summary>
public class LetterColourTests
{
    public static TheoryData<char> Letters()
    {
        var data = new TheoryData<char>();
        for (char c = 'A'; c <= 'Z'; c++) data.Add(c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Letters))]
    public void A_key_cap_shows_its_letter_in_the_colour_of_the_letter_body(char letter)
    {
        using var t = new GameTestScene();
        var body = t.Spawn("Prefabs/zimu2/" + letter);
        var look = body.Transform.Find("Letter")!.GameObject.GetComponent<MeshRenderer>()!;
        // The face of the body: the material colour times the front vertices' colour (full, the sides are shaded).
        var mesh = look.Mesh!;
        int front = Array.FindIndex(mesh.Normals, n => n.Z < -0.999f);
        var c = mesh.Colors[front];
        var bodyColour = new Color(look.Material.Color.R * c.R, look.Material.Color.G * c.G, look.Material.Color.B * c.B);

        var keyColour = LetterInkOfKey(ArtFixture.Library.Get("UI/zimu/" + letter)!);
        var (br, bg, bb, _) = bodyColour.ToBytes();
        Assert.True(Math.Abs(keyColour.R - br) <= 6 && Math.Abs(keyColour.G - bg) <= 6 && Math.Abs(keyColour.B - bb) <= 6,
            $"'{letter}': key {keyColour} vs body ({br}, {bg}, {bb})");
    }

    // The letter on a key is a top-to-bottom gradient that ends in the letter's colour: the median
    // of its coloured pixels near the bottom of the ink, clear of the darker rim.
    static (int R, int G, int B) LetterInkOfKey(Sprite key)
    {
        var px = key.Pixels;
        var ink = new List<(int X, int Y, int R, int G, int B)>();
        for (int y = 0; y < key.Height; y++)
            for (int x = 0; x < key.Width; x++)
            {
                int i = (y * key.Width + x) * 4;
                int hi = Math.Max(px[i], Math.Max(px[i + 1], px[i + 2])), lo = Math.Min(px[i], Math.Min(px[i + 1], px[i + 2]));
                if (px[i + 3] == 255 && hi - lo > 70) ink.Add((x, y, px[i], px[i + 1], px[i + 2]));
            }
        Assert.True(ink.Count > key.Width * key.Height / 25, $"{key.Path}: the letter shows ({ink.Count} coloured pixels)");
        int top = ink.Min(p => p.Y), bottom = ink.Max(p => p.Y);
        var low = ink.Where(p => p.Y >= bottom - (bottom - top) * 0.2f && p.Y <= bottom - 3).ToList();
        int Median(Func<(int X, int Y, int R, int G, int B), int> channel) => low.Select(channel).Order().ElementAt(low.Count / 2);
        return (Median(p => p.R), Median(p => p.G), Median(p => p.B));
    }
}
