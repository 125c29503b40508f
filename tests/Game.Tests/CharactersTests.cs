/*
 * Drives the monster and girl templates in live scenes, from the bare rig through animation,
 * ragdoll and skins to the gallery. The rig tests make a scene on the real content folder with
 * NewScene, place a character with Spawn and advance time with Run, since the scene only moves
 * when a frame is run. Log lines are kept by the test's fixture, so a warning while loading or
 * playing can fail a test. Parts lists the paths of the rig's bodies, and several tests walk it.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The character templates: rig, tags, animation triggers, ragdoll, skins.</summary>
public sealed class CharactersTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second, the step of every frame run here.
    /// </summary>
    const float Dt = 1f / 60;
    const string Monster = "Prefabs/Characters/Monster", Girl = "Prefabs/Characters/Girl";
    /// <summary>
    /// The order matters: the ragdoll test shoves the first two entries, head and spine.
    /// </summary>
    static readonly string[] Parts = ["Body/Head", "Body/Spine", "Body/Arm_L", "Body/Arm_R", "Body/Leg_L", "Body/Leg_R"];

    // Fresh statics (hub, game data, clock, seed 1), the game's components registered, log lines kept.
    readonly GameTestScene game = new();

    MemoryLogSink log => game.Log;

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each case gets and releases its
    /// own fixture.
    /// </summary>
    public void Dispose() => game.Dispose();

    static Scene NewScene() => new() { Resources = new Resources(Resources.FindContentRoot()) };

    /// <summary>
    /// Fails here with a clear assertion when the template gives no object, rather than later on a
    /// null; without a position the character stands at the origin.
    /// </summary>
    static GameObject Spawn(Scene scene, string path, Vector3 at = default)
    {
        var root = scene.Instantiate(scene.Resources.LoadTemplate(path));
        Assert.NotNull(root);
        root!.Transform.Position = at;
        return root;
    }

    static void Run(Scene scene, float seconds)
    {
        // Rounds to whole frames, so 0.35 s is 21 frames; cutting off instead could lose one to
        // float error, as 0.1 s may divide to just under 6.
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) scene.RunFrame(Dt);
    }

    [Theory]
    [InlineData(Monster)]
    [InlineData(Girl)]
    public void The_template_is_a_tagged_kinematic_rig_with_capsule_feet_and_effects(string path)
    {
        var scene = NewScene();
        var root = Spawn(scene, path);
        // Loading the template must log nothing but information.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        foreach (var part in Parts)
        {
            var t = root.Transform.Find(part);
            Assert.True(t is not null, part);
            var body = t!.GameObject.GetComponent<Rigidbody>();
            // Kinematic parts follow the animation; the ragdoll test covers what happens once they
            // are released.
            Assert.True(body is not null && body.IsKinematic, $"{part} is a kinematic rigid part");
            Assert.True(t.Find("Look")?.GameObject.GetComponent<MeshRenderer>()?.Mesh is not null, $"{part} has a mesh");
            // The spine is left out, as it is the torso the other parts hang from.
            if (part != "Body/Spine") Assert.NotNull(t.GameObject.GetComponent<CharacterJoint>());
        }
        Assert.Contains("Spine", root.Transform.Find("Body/Spine")!.Name);
        foreach (var leg in new[] { "Body/Leg_L", "Body/Leg_R" })
            Assert.NotNull(root.Transform.Find(leg)?.GameObject.GetComponent<CapsuleCollider>());
        Assert.NotNull(root.Transform.Find("Body/Head/Biaoqing"));
        // A missing object or component anywhere along the chain yields null, which differs from
        // the expected kind and fails the test.
        Assert.Equal(ParticleKind.Hit, root.Transform.Find("FX_Hit")?.GameObject.GetComponent<ParticleEffect>()?.Kind);
        Assert.Equal(ParticleKind.Fire, root.Transform.Find("FX_Fire")?.GameObject.GetComponent<ParticleEffect>()?.Kind);
        // The chain gives a nullable bool, and null fails the assertion just as false does.
        Assert.True(root.Transform.Find("Body/Spine/Zone")?.GameObject.GetComponent<Collider>()?.IsTrigger);

        // Every object of the rig is a "monster" body part, except the zone (only parts kill).
        void Check(Transform t)
        {
            if (t.Name != "Zone") Assert.True(t.CompareTag("monster"), $"'{t.Name}' is tagged '{t.GameObject.Tag}'");
            foreach (var c in t.Children) Check(c);
        }
        // The walk starts at Body, so the effect objects directly under the root are not checked;
        // the root itself is checked next.
        Check(root.Transform.Find("Body")!);
        Assert.True(root.CompareTag("monster"));
    }

    /// <summary>
    /// Template, trigger and the state it must lead to. A trigger may end in a state of another
    /// name: on the girl "scare1" plays "scare" and "idle1" plays "meiziIdle".
    /// </summary>
    public static TheoryData<string, string, string> Triggers => new()
    {
        { Monster, "idle1", "idle1" }, { Monster, "idle2", "idle2" }, { Monster, "chaofeng", "chaofeng" },
        { Monster, "scare1", "scare1" }, { Monster, "scare2", "scare2" }, { Monster, "fail1", "fail1" },
        { Monster, "fail2", "fail2" }, { Monster, "meiziIdle", "idle1" },
        { Girl, "meiziIdle", "meiziIdle" }, { Girl, "fail2", "fail2" }, { Girl, "scare1", "scare" },
        { Girl, "idle1", "meiziIdle" }, { Girl, "fail1", "fail2" }, { Girl, "chaofeng", "meiziIdle" },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void The_animator_answers_every_trigger_and_moves_the_parts(string path, string trigger, string state)
    {
        var scene = NewScene();
        var root = Spawn(scene, path);
        // The animator alone: the controller would pick idles of its own.
        var con = root.GetComponent<MonsterCon>()!;
        // Coroutines are stopped before the controller goes, so that none is left to set a trigger
        // during the test.
        con.StopAllCoroutines();
        scene.Destroy(con);
        var anim = root.GetComponent<Animator>()!;
        anim.Speed = 1.1f;
        // Start from another state so every trigger shows a change.
        anim.Play(anim.RuntimeController!.States.Keys.First(k => k != state));
        // Lets the other state run for six frames before the trigger arrives.
        Run(scene, 0.1f);
        anim.SetTrigger(trigger);
        // The trigger has to take effect within a single frame.
        scene.RunFrame(Dt);
        Assert.Equal(state, anim.CurrentState);

        // A pose: where every part and its look stand, turn and stretch.
        var poses = Parts.SelectMany(p => new[] { p, p + "/Look" }).Select(p => root.Transform.Find(p)!).ToArray();
        // Matrices are values, so each call takes a snapshot that later frames do not alter.
        Matrix4x4[] Pose() => poses.Select(t => t.LocalToWorldMatrix).ToArray();
        var before = Pose();
        Run(scene, 0.35f);
        var after = Pose();
        float moved = 0;
        for (int i = 0; i < before.Length; i++)
        {
            var d = after[i] - before[i];
            // Keeps the largest change of any rotation, scale or position entry. The fourth column
            // is left out because it stays constant in such a transform.
            moved = MathF.Max(moved, new[] { d.M11, d.M12, d.M13, d.M21, d.M22, d.M23, d.M31, d.M32, d.M33, d.M41, d.M42, d.M43 }.Max(MathF.Abs));
        }
        Assert.True(moved > 0.01f, $"'{state}' moves the parts (max {moved})");
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(Monster)]
    [InlineData(Girl)]
    public void Released_parts_fall_into_a_ragdoll_that_settles_on_the_ground(string path)
    {
        var scene = NewScene();
        var ground = new GameObject(scene, "Ground");
        // The box is 1 high and centred at -0.5, so the ground's surface lies at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var root = Spawn(scene, path);
        Run(scene, 0.5f);

        var bodies = Parts.Select(p => root.Transform.Find(p)!.GameObject.GetComponent<Rigidbody>()!).ToArray();
        var head = root.Transform.Find("Body/Head")!;
        // Taken after half a second of animation and before the release, as the height the fall is
        // measured against.
        float standingHead = head.Position.Y;

        // The controller's death: animation off, feet solid, parts free; then a shove.
        root.GetComponent<MonsterCon>()!.OnBombDead();
        // Head and spine get a sideways push, so the body topples instead of staying balanced on
        // its feet.
        foreach (var b in bodies.Take(2)) b.AddForce(new Vector3(3f, 1f, 0), ForceMode.VelocityChange);
        // Five seconds, 300 frames, give the parts time to come to rest before the speeds are
        // checked.
        Run(scene, 5f);

        Assert.True(head.Position.Y < standingHead - 0.1f, $"the head fell ({standingHead} → {head.Position.Y})");
        var spine = root.Transform.Find("Body/Spine")!.Position;
        foreach (var b in bodies)
        {
            // A part may sink 5 cm into the ground, which leaves room for the solver's contact
            // error.
            Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} stays above the ground ({b.Transform.Position.Y})");
            // Joints that came apart would let a part drift a unit or more from the torso.
            Assert.True(Vector3.Distance(b.Transform.Position, spine) < 1.0f, $"{b.Name} stays joined to the torso");
            Assert.True(b.Velocity.Length() < 0.1f && b.AngularVelocity.Length() < 0.5f, $"{b.Name} settled ({b.Velocity.Length()})");
        }
    }

    [Fact]
    public void Crossed_eyes_hide_the_eye_whites_until_the_character_gets_up_again()
    {
        var scene = NewScene();
        var root = Spawn(scene, Monster);
        Run(scene, 0.1f);
        var look = root.GetComponent<CharacterLook>()!;
        // Gives null when the object or its renderer is missing, so the caller decides whether
        // that is a failure.
        MeshRenderer? At(string path) => root.Transform.Find(path)?.GameObject.GetComponent<MeshRenderer>();
        var whites = At("Body/Head/Look/Glow")!;
        Assert.True(whites.Enabled && whites.Mesh is not null);

        look.ShowDeadEyes();
        // A second call must change nothing: one HideDeadEyes below still has to bring the whites
        // back.
        look.ShowDeadEyes();
        Assert.NotNull(At("Body/Head/Look/Dead")?.Mesh);
        Assert.False(whites.Enabled);

        look.HideDeadEyes();
        // Hiding empties the mesh but keeps the object, hence the lookup that does not allow for a
        // missing one.
        Assert.Null(At("Body/Head/Look/Dead")!.Mesh);
        Assert.True(whites.Enabled);

        // A new skin dresses the rig again: living eyes, whites included.
        look.ShowDeadEyes();
        look.SetSkin(3);
        Assert.True(whites.Enabled);
        Assert.Null(At("Body/Head/Look/Dead")!.Mesh);
    }

    [Fact]
    public void Every_skin_is_its_own_look_on_the_same_rig()
    {
        var scene = NewScene();
        var root = Spawn(scene, Monster);
        var head = root.Transform.Find("Body/Head")!;
        // Skins may change meshes but not where the joints sit; these positions are compared
        // exactly once all skins have been worn.
        var rigBefore = Parts.Select(p => root.Transform.Find(p)!.LocalPosition).ToArray();

        var looks = new List<(Color Body, int Vertices, Vector3 Size)>();
        Mesh MeshOf(string part) => root.Transform.Find(part + "/Look")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        for (int skin = 0; skin < SkinCatalogue.Count; skin++)
        {
            MonsterSkins.Apply(root, skin);
            // Colour of the head-body, and the silhouette: vertices and extent of every part.
            var mesh = MeshOf("Body/Head");
            var (min, max) = mesh.Bounds;
            // The first vertex's colour stands for the body, the vertex total covers all parts,
            // and the extent is that of the head mesh alone.
            looks.Add((mesh.Colors[0], Parts.Sum(p => MeshOf(p).Vertices.Length), max - min));
            foreach (var p in Parts) Assert.NotNull(MeshOf(p));
        }
        Assert.Equal(rigBefore, Parts.Select(p => root.Transform.Find(p)!.LocalPosition));

        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
            {
                var (ca, cb) = (looks[a].Body, looks[b].Body);
                // Sum of the channel differences: (0.9, 0.2, 0.2) against (0.8, 0.2, 0.2) gives
                // 0.1, too close to pass.
                float colour = MathF.Abs(ca.R - cb.R) + MathF.Abs(ca.G - cb.G) + MathF.Abs(ca.B - cb.B);
                // Either a different vertex total or a head size more than 0.05 apart counts as
                // another shape; colour and shape must both differ.
                bool shape = looks[a].Vertices != looks[b].Vertices || Vector3.Distance(looks[a].Size, looks[b].Size) > 0.05f;
                Assert.True(colour > 0.15f && shape, $"skins {SkinCatalogue.All[a].Name} and {SkinCatalogue.All[b].Name} look alike");
            }

        // Bad input is logged and the skin stays.
        MonsterSkins.Apply(root, 3);
        var red = MeshOf("Body/Head");
        MonsterSkins.Apply(root, 12);
        MonsterSkins.Apply(root, -1);
        // The same mesh instance proves that the refused numbers did not even rebuild the look.
        Assert.Same(red, MeshOf("Body/Head"));
        // One line for 12 and one for -1; the valid skins applied before must not have logged any.
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("no skin")));
    }

    [Theory]
    [InlineData("monster", 0)]
    [InlineData("monster", 7)]
    [InlineData("monster", 11)]
    [InlineData("girl", 0)]
    public void Character_meshes_are_whole_and_small_enough_to_draw(string kind, int skin)
    {
        var meshes = CharacterMeshes.Of(new Scene()).Get(kind, skin)!;
        int triangles = 0;
        foreach (var (part, _, mesh) in meshes)
        {
            // Below 65535 vertices, each index fits in 16 bits.
            Assert.True(mesh.Vertices.Length is > 0 and < 65535, part);
            Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
            Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
            // An index outside the vertex array would make the renderer read a vertex that does
            // not exist.
            Assert.All(mesh.AllIndices(), i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            triangles += mesh.TriangleCount;
        }
        // The limits hold for the whole character, summed over its parts.
        Assert.InRange(triangles, 1000, 14000);
    }

    [Fact]
    public void The_gallery_shows_every_letter_skin_and_character_animating()
    {
        var scene = NewScene();
        var root = scene.Instantiate(scene.Resources.LoadTemplate("Scenes/Gallery"));
        Assert.NotNull(root);
        // The animators need some frames to enter the states looked for below.
        Run(scene, 1f);

        Assert.NotNull(Camera.MainOf(scene));
        var letters = scene.Find("Letters")!.Transform;
        Assert.Equal(26, letters.ChildCount);
        var animators = scene.FindAll<Animator>();
        foreach (var name in SkinCatalogue.Names())
            Assert.Contains(animators, a => a.Name.StartsWith(name + " ", StringComparison.Ordinal));
        Assert.Contains(animators, a => a.IsInState("meiziIdle"));
        foreach (var state in new[] { "idle1", "idle2", "chaofeng", "scare1", "fail2" })
            Assert.Contains(animators, a => a.IsInState(state));

        // Everything stands inside the camera's view.
        var cam = Camera.MainOf(scene)!;
        foreach (var a in animators)
        {
            // Viewport coordinates run from 0 to 1 across the picture, so a margin of 2 % is kept
            // on each side; a positive Z means in front of the camera. Only the character's root
            // position is tested, not its outline.
            var v = cam.WorldToViewportPoint(a.Transform.Position);
            Assert.True(v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f && v.Z > 0, $"{a.Name} is in view ({v})");
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
