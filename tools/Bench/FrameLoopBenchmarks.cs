using BenchmarkDotNet.Attributes;
using Letterfall.Engine;

namespace Letterfall.Bench;

/// <summary>
/// The cost of the engine's frame loop itself: one 60 Hz frame (input, fixed steps, Update,
/// coroutines, tweens, LateUpdate, end of frame) on an empty scene and on a crowded one.
/// Bytes allocated per frame should be zero.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    sealed class Spinner : Behaviour
    {
        float angle;
        public override void Update() => angle += Time.DeltaTime;
        public override void FixedUpdate() => angle -= Time.FixedDeltaTime * 0.5f;
    }

    sealed class Drifter : Behaviour
    {
        public override void Update()
        {
            var p = Transform.LocalPosition;
            p.X += Time.DeltaTime * 0.01f;
            Transform.LocalPosition = p;
        }

        public override void FixedUpdate() { }
    }

    Scene empty = null!;
    Scene crowded = null!;

    [GlobalSetup]
    public void Setup()
    {
        empty = new Scene();
        crowded = new Scene();
        // 1,000 objects in 10 trees of 100, two behaviours each.
        for (int t = 0; t < 10; t++)
        {
            var root = new GameObject(crowded, $"Tree{t}");
            for (int i = 0; i < 99; i++)
            {
                var go = new GameObject(crowded, $"Node{i}", root.Transform);
                go.AddComponent<Spinner>();
                go.AddComponent<Drifter>();
            }
            root.AddComponent<Spinner>();
            root.AddComponent<Drifter>();
        }
        // Warm up: Start runs on the first frames.
        for (int i = 0; i < 3; i++) { empty.RunFrame(1f / 60); crowded.RunFrame(1f / 60); }
    }

    [Benchmark(Description = "empty scene, one 60 Hz frame")]
    public void EmptyFrame() => empty.RunFrame(1f / 60);

    [Benchmark(Description = "1,000 objects / 2,000 behaviours, one 60 Hz frame")]
    public void CrowdedFrame() => crowded.RunFrame(1f / 60);
}
