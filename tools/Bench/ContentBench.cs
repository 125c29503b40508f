/*
 * Measures two engine costs with BenchmarkDotNet: copying a parsed template into a scene, and
 * advancing the scene's tweens by one frame. Setup runs before the measurements and builds what
 * the benchmarks use, so parsing the template is not timed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Letterfall.Engine;

namespace Letterfall.Bench;

/// <summary>Instantiating a level-sized template, and one frame of 60 running tweens (should allocate nothing).</summary>
[MemoryDiagnoser]
public class ContentBench
{
    Scene scene = null!;
    Template level = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        scene = new Scene();
        // 100 objects: 25 parts of four objects, each with a renderer and references into itself.
        var parts = string.Join(",", Enumerable.Range(0, 25).Select(i =>
            $$"""{ "name": "P{{i}}", "position": [{{i}}, 0, 0], "rotation": [0, 0, 15], "components": [ { "type": "MeshRenderer", "fields": { "ShadowRadius": 0.5 } } ], "children": [ { "name": "A", "children": [ { "name": "B" } ] }, { "name": "C" } ] }"""));
        level = Template.Parse($$"""{ "name": "Level", "children": [ {{parts}} ] }""", "Bench/Level")!;
        // Three looping tweens on each of 20 objects make the 60; without loops the 0.3 second one
        // would end after about 18 ticks.
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(scene, $"T{i}");
            Tweens.Scale(go.Transform, Vector3.One * 2, 1f).SetLoops(-1, LoopType.Yoyo);
            Tweens.MoveY(go.Transform, 3, 0.7f).SetLoops(-1).SetEase(Ease.OutBack);
            Tweens.LocalMoveX(go.Transform, 1, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutCirc);
        }
    }

    [Benchmark]
    public GameObject? InstantiateLevelOf100Objects()
    {
        var go = scene.Instantiate(level);
        // Removing the copy at once keeps the scene from growing between calls.
        scene.DestroyImmediate(go!);
        return go;
    }

    [Benchmark]
    public void TickSixtyTweens() => scene.Tweens.OnFrame(1f / 60);
}
