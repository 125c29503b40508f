using BenchmarkDotNet.Attributes;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.Bench;

/// <summary>Start-up costs of the typeface: reading the glyphs, building the distance-field atlas, building 3D letters; and laying out a HUD label.</summary>
[MemoryDiagnoser]
public class TextBench
{
    string json = "";
    Typeface face = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        json = File.ReadAllText(Path.Combine(Resources.FindContentRoot(), Typeface.DefaultFile));
        face = Typeface.Parse(json, "bench");
    }

    [Benchmark]
    public Typeface ParseTypeface() => Typeface.Parse(json, "bench");

    [Benchmark]
    public SdfAtlas BuildAtlas() => SdfAtlas.Build(face);

    [Benchmark]
    public Mesh BuildLetterW() => LetterMesh.Build('W', face).Mesh;

    [Benchmark]
    public int LayoutHudLabel() => TextLayout.Build(face, "Level 12  250 coins", 40).Glyphs.Count;
}
