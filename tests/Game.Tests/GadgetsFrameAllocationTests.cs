using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// One of every gadget in play, with characters standing among them, letters resting on them and
/// the fan, door and glove at work: once warmed up, a frame allocates nothing (frames that raise a hub
/// event, such as a character's bubble, and the two after are left out). A regression here
/// is garbage on every frame of every level with that gadget. tools/Bench `*GadgetFrame*` has the cost.
/// </summary>
public sealed class GadgetsFrameAllocationTests : IDisposable
{
    static readonly string[] Templates =
    [
        "Bomb", "BombGroup", "ContactSwitch", "PushButton", "SlidingDoor", "Fan", "BoxingGlove", "Ball", "Plank",
        "SeeSaw", "Board", "CeilingBoard", "Spikes", "Cannon", "ArrowLauncher", "SpringBoard", "PivotPlank",
    ];

    readonly GadgetBench b = new();

    public void Dispose() => b.Dispose();

    [Fact]
    public void Every_gadget_at_rest_or_at_work_allocates_nothing_per_frame()
    {
        b.T.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(90, 1, 4), Tags.Wall);
        var roots = Templates.Select((t, i) => b.Place(t, new Vector3(-40 + i * 5f, 1.2f, 0))).ToArray();
        for (int c = 0; c < 3; c++) b.Character(new Vector3(-38.5f + c * 15f, 0, 0), c == 1 ? "Prefabs/Characters/Girl" : "Prefabs/Characters/Monster");
        for (int l = 0; l < 6; l++) b.DropLetter(new Vector3(-30 + l * 11f, 4f, 0), "CATBOW"[l]);
        b.Stage = GameStage.Gaming;
        // The movers run on their own, over and over: the door slides, the glove punches, the fan
        // gusts; the fuses burn. Long enough for the letters and characters to have come to rest.
        foreach (var r in roots)
        {
            foreach (var door in r.GetComponentsInChildren<DoorSlidingProp>()) door.zidong = true;
            foreach (var puncher in r.GetComponentsInChildren<QuanProps>()) { puncher.zidong = true; puncher.isOpen = true; }
            foreach (var fan in r.GetComponentsInChildren<Fengshan>()) fan.isZidong = true;
        }
        b.Seconds(12f);

        var leaf = roots[Array.IndexOf(Templates, "SlidingDoor")].Transform.Find("Leaf_R")!;
        var glove = roots[Array.IndexOf(Templates, "BoxingGlove")].Transform.Find("Glove")!;
        float leafMin = float.MaxValue, leafMax = float.MinValue, gloveMin = float.MaxValue, gloveMax = float.MinValue;
        var allocating = new List<string>();
        int events = b.Hub.Events.Count, eventAt = -100, measured = 0;
        for (int i = 0; i < 300; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            b.Scene.RunFrame(GameTestScene.Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A hub event (a character's bubble as the glove swings by) is a moment, not a steady frame.
            if (b.Hub.Events.Count != events) { events = b.Hub.Events.Count; eventAt = i; }
            if (i - eventAt > 2) measured++;
            if (bytes != 0 && i - eventAt > 2) allocating.Add($"frame {Time.FrameCount}: {bytes} B");
            (leafMin, leafMax) = (MathF.Min(leafMin, leaf.LocalPosition.X), MathF.Max(leafMax, leaf.LocalPosition.X));
            (gloveMin, gloveMax) = (MathF.Min(gloveMin, glove.LocalPosition.X), MathF.Max(gloveMax, glove.LocalPosition.X));
        }
        Assert.Empty(allocating);
        Assert.True(measured > 250, $"only {measured} frames without a hub event");
        Assert.True(leafMax - leafMin > 1f && gloveMax - gloveMin > 1f, $"door {leafMin}..{leafMax}, glove {gloveMin}..{gloveMax}: the movers were at work");
        Assert.Empty(b.T.Problems);
    }
}
