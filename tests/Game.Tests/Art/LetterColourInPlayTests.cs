using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>One colour per letter wherever it shows: the parked and falling body in a level and the showroom's letter wear the key's ink.</summary>
public sealed class LetterColourInPlayTests
{
    [Fact]
    public void A_letter_wears_its_key_colour_at_its_slot_and_in_the_gallery()
    {
        using (var level = new LevelFixture())
        {
            level.WriteLevel(1);
            level.Start(1);
            level.Type("AB");
            foreach (var z in level.Con.Letters)
            {
                char c = z.GetComponent<LetterBody>()!.letter[0];
                var look = z.GetComponentsInChildren<MeshRenderer>().Single(r => r.Mesh is not null);
                Assert.Equal(Palette.Letter(c), look.Material!.Color);
            }
        }
        MyDelegate.ResetAll();
        var scene = new Scene();
        Gallery.Build(scene);
        var letters = scene.FindAll<MeshRenderer>().Where(r => r.Transform.Parent?.Name == "Letters").ToList();
        Assert.Equal(26, letters.Count);
        Assert.All(letters, r => Assert.Equal(Palette.Letter(r.Name[0]), r.Material!.Color));
    }
}
