using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>
/// Every gadget that keeps state, played and then retried: back to where it started before the
/// first letter can be placed, registered again at the next start as the protocol says, and
/// gone from the hub when destroyed.
/// </summary>
public sealed class GadgetsResetTests : IDisposable
{
    readonly GadgetBench b = new();

    public void Dispose() => b.Dispose();

    // gadget, what registers on every start of play
    public static TheoryData<string, ObjType[]> Gadgets => new()
    {
        { "Ball", [ObjType.ball] },
        { "Plank", [ObjType.ban] },
        { "SeeSaw", [ObjType.ball] },
        { "Board", [] },
        { "Cannon", [] },
        { "ArrowLauncher", [] },
        { "PivotPlank", [] },
    };

    [Theory]
    [MemberData(nameof(Gadgets))]
    public void A_retry_puts_the_gadget_back_and_the_next_start_registers_it_again(string gadget, ObjType[] registers)
    {
        b.T.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(12, 1, 2), Tags.Wall);
        var root = b.Place(gadget, new Vector3(0, 1.5f, 0));
        b.Frames(1);
        // Effects stay where they last played; everything else goes back.
        var objects = root.GetComponentsInChildren<Transform>(includeInactive: true)
            .Where(o => o.GameObject.GetComponent<ParticleEffect>() is null).ToArray();
        var start = objects.Select(o => (o.Position, o.Rotation, o.GameObject.ActiveSelf)).ToArray();
        int handlers = MyDelegate.All.Sum(e => e.GetHandlers().Length);

        // Play it: the letters fall on it, every switch opens, everything is shoved.
        b.Hub.Added.Clear();
        MyDelegate.OnGameStart.Invoke();
        Assert.Equal(registers, b.Hub.Added.Select(a => a.Kind));
        b.Stage = GameStage.Gaming;
        foreach (var p in root.GetComponentsInChildren<Props>(includeInactive: true)) p.OnOpen();
        foreach (var body in root.GetComponentsInChildren<Rigidbody>())
            if (!body.IsKinematic) body.Velocity += new Vector3(1.5f, 2f, 0);
        b.DropLetter(new Vector3(-0.8f, 3.2f, 0), 'W');
        b.Seconds(2f);
        Assert.Contains(objects, o =>
        {
            var s = start[Array.IndexOf(objects, o)];
            return Vector3.Distance(o.Position, s.Position) > 0.05f || MathF.Abs(Quaternion.Dot(o.Rotation, s.Rotation)) < 0.999f
                   || o.GameObject.ActiveSelf != s.ActiveSelf;
        });

        b.Stage = GameStage.FailOrSuccess;
        MyDelegate.OnResetGame.Invoke();
        b.Stage = GameStage.Zimu;

        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            Assert.True(Vector3.Distance(start[i].Position, o.Position) < 1e-4f, $"{gadget}: '{o.GameObject.Name}' at {o.Position}, started at {start[i].Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(start[i].Rotation, o.Rotation)) > 1 - 1e-5f, $"{gadget}: '{o.GameObject.Name}' turned");
            Assert.Equal(start[i].ActiveSelf, o.GameObject.ActiveSelf);
            var body = o.GameObject.GetComponent<Rigidbody>();
            if (body is null || body.IsKinematic && o.GameObject.GetComponent<Ball>() is null) continue;
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
        }
        Assert.All(root.GetComponentsInChildren<IFlyingBody>(), f => Assert.False(f.isFly));
        Assert.All(root.GetComponentsInChildren<PaoProps>(), p => Assert.False(p.isOpen));
        Assert.All(root.GetComponentsInChildren<JianProps>(), p => Assert.False(p.isOpen));
        Assert.All(root.GetComponentsInChildren<QqbProps>(), p => Assert.False(p.isOpen));
        Assert.All(root.GetComponentsInChildren<Jian>(), j => Assert.False(j.isShe || j.isTing));

        // One frame on, the ball is a free body again; the next start registers the same bodies.
        b.Frames(1);
        Assert.All(root.GetComponentsInChildren<Ball>(), ball => Assert.False(ball.GetComponent<Rigidbody>()!.IsKinematic));
        b.Hub.Added.Clear();
        MyDelegate.OnGameStart.Invoke();
        Assert.Equal(registers, b.Hub.Added.Select(a => a.Kind));

        // Destroyed with its level, it takes exactly its own handlers along.
        Assert.Equal(handlers, MyDelegate.All.Sum(e => e.GetHandlers().Length));
        b.Scene.Destroy(root.Transform.Parent!.GameObject);
        b.Frames(1);
        Assert.Empty(MyDelegate.StaleHandlers());
        Assert.Empty(b.T.Problems);
    }
}
