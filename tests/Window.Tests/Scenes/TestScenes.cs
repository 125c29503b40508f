/*
 * Builds small worlds by name for the window tests and the bench to draw. A scene usually starts
 * with MainCamera, then adds its shapes through Body, which hands back the renderer so the caller
 * can attach colliders, physics or motion, or alter the material. Nothing is drawn here: the
 * objects stay in the given Scene, and the returned list pairs a name with a world point whose
 * projection can be checked in the picture. Spin turns the letters of the busy scene from frame to
 * frame, so that scene does not stand still.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.WindowScenes;

/// <summary>The scenes, each returning the world points whose projections the tests check.</summary>
static class TestScenes
{
    /// <summary>
    /// An unknown name gives null, while a scene with no points to check gives an empty list, so a
    /// caller can tell the two apart. Names match exactly, case included. The scene is filled in
    /// place and not cleared first, so building twice into one Scene would leave two cameras tagged
    /// MainCamera.
    /// </summary>
    public static List<(string Name, Vector3 World)>? Build(Scene scene, string name)
    {
        switch (name)
        {
            case "sky":
                MainCamera(scene, new Vector3(0, 2, -10), Vector3.Zero, 40);
                return new();
            case "cube":
                return Cube(scene);
            case "marker":
                return Marker(scene, orthographic: false);
            case "marker-ortho":
                return Marker(scene, orthographic: true);
            case "particles":
                return Particles(scene);
            case "busy":
                return Busy(scene);
            case "shapes":
                return Shapes(scene);
            case "ui":
                MainCamera(scene, new Vector3(0, 2, -10), Vector3.Zero, 40);
                UiScene.Build(scene);
                return new();
            case "ui-behind":
            {
                // Cube has to run first: BehindAndOver looks up the main camera, and Cube is what
                // creates it.
                var info = Cube(scene);
                UiScene.BehindAndOver(scene);
                return info;
            }
            case "look":
                return Look(scene);
            case "physics":
                return Physics(scene);
            case "robust":
                return Robust(scene);
            case "text":
                return TextScene.Build(scene);
            default:
                return null;
        }
    }

    /// <summary>
    /// The position is set before LookAt, because the direction to the target is worked out from
    /// where the camera stands. Callers that need a roll or an orthographic view change the
    /// returned camera afterwards.
    /// </summary>
    static Camera MainCamera(Scene scene, Vector3 position, Vector3 target, float fov)
    {
        var go = new GameObject(scene, "Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Position and angles are local, so with a parent they are offsets from it and without one
    /// they are world values. A shadow of 0, the default, is passed on as a ShadowRadius of 0, so
    /// only callers that name a shadow ask for one.
    /// </summary>
    static MeshRenderer Body(Scene scene, string name, Mesh mesh, Color color, Vector3 position, Vector3 euler = default,
        float shadow = 0, float specular = 0.5f, Transform? parent = null)
    {
        var go = new GameObject(scene, name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Each body gets a material of its own, so a later change through the returned renderer,
        // such as Unlit or Specular, stays with that one body.
        r.Material = new Material { Color = color, Specular = specular };
        r.ShadowRadius = shadow;
        return r;
    }

    /// <summary>
    /// The slab is 0.5 thick and centred at y = -0.25, which puts its top at y = 0. Other scenes
    /// rely on that height when they place bodies and points.
    /// </summary>
    static void Ground(Scene scene, float width = 12, float depth = 6)
    {
        var grass = Primitives.RoundedBox(new Vector3(width, 0.5f, depth), 0.2f);
        Body(scene, "Ground", grass, Color.FromBytes(110, 196, 90), new Vector3(0, -0.25f, 0), specular: 0.15f);
        // Half a turn about X points the cone downwards, and the scale ties it to the slab: for
        // the default 12 by 6 it is 5.76 by 1.4 by 2.7. Keeping the factors below 0.5 holds the
        // soil within the edge of the grass.
        var soil = Primitives.Merge((Primitives.Cone(1f, 1f), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateScale(width * 0.48f, 1.4f, depth * 0.45f), Color.White));
        Body(scene, "Soil", soil, Color.FromBytes(140, 96, 70), new Vector3(0, -0.45f, 0), specular: 0.1f);
    }

    static List<(string, Vector3)> Cube(Scene scene)
    {
        MainCamera(scene, new Vector3(0, 3, -8), new Vector3(0, 0.8f, 0), 45);
        Ground(scene);
        // The cube is 1.4 high, so centred at 1.2 it spans y 0.5 to 1.9 and floats half a unit
        // above the ground, leaving room for its shadow to show.
        var cube = new Vector3(0, 1.2f, 0);
        Body(scene, "Red Cube", Primitives.Box(new Vector3(1.4f, 1.4f, 1.4f)), Color.FromBytes(220, 40, 40), cube, new Vector3(0, 30, 0), shadow: 1.0f);
        // The first point is the cube's centre, which projects inside its outline. The second lies
        // on the slab's top, within its half extents of 6 and 3, and well to the left of the cube.
        return new() { ("cube", cube), ("groundFront", new Vector3(-4.5f, 0, -2.2f)) };
    }

    static List<(string, Vector3)> Marker(Scene scene, bool orthographic)
    {
        // An off-centre, tilted camera so a wrong axis or sign in the projection shows.
        var cam = MainCamera(scene, new Vector3(1.5f, 2.5f, -7), new Vector3(-0.5f, 1, 2), 50);
        // Multiplying on the right rolls the camera about its own view axis, so it still aims at
        // the same target. The roll must follow MainCamera, whose LookAt sets the rotation.
        cam.Transform.Rotation = cam.Transform.Rotation * MathUtil.Euler(0, 0, 8);
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4.5f;
        var points = new List<(string, Vector3)>();
        // The markers sit at three depths and on both sides of the centre, so a mistake in the
        // perspective division moves them by different amounts.
        Vector3[] at = [new(0.9f, 2.6f, 3), new(-2.2f, 0.4f, 1), new(0.3f, -0.6f, -2)];
        for (int i = 0; i < at.Length; i++)
        {
            var r = Body(scene, $"Marker {i}", Primitives.Sphere(0.06f, 12), Color.FromBytes(255, 0, 255), at[i]);
            // Without lighting the spheres keep their flat magenta, a colour used for nothing else
            // in this scene, so they can be found by colour.
            r.Material.Unlit = true;
            points.Add(($"marker{i}", at[i]));
        }
        return points;
    }

    static List<(string, Vector3)> Particles(Scene scene)
    {
        MainCamera(scene, new Vector3(0, 3, -10), new Vector3(0, 2.6f, 0), 45);
        Ground(scene);
        // Enum.GetValues orders the kinds by value, so the index in "fx{i}" and the place in the
        // grid follow the numbering of ParticleKind. Renumbering the enum moves the points.
        var kinds = Enum.GetValues<ParticleKind>();
        var points = new List<(string, Vector3)>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var go = new GameObject(scene, $"FX {kinds[i]}");
            // Two columns at x = -1.6 and 1.6, with rows going down by 2.2 from y = 5.2. Index 3
            // gives column 1, row 1, so (1.6, 3.0). Row 2 is at 0.8, the last one above the
            // ground.
            var p = new Vector3(-1.6f + (i % 2) * 3.2f, 5.2f - (i / 2) * 2.2f, 0);
            go.Transform.Position = p;
            // Wind is turned to face +X, across the camera's view instead of along it. LookAt
            // needs the position set just before.
            if (kinds[i] == ParticleKind.Wind) go.Transform.LookAt(p + Vector3.UnitX);
            var fx = go.AddComponent<ParticleEffect>();
            fx.Kind = kinds[i];
            // Looping keeps the effect going, so the picture does not depend on catching one short
            // burst.
            fx.Loop = true;
            fx.Size = kinds[i] == ParticleKind.Ribbons ? 0.6f : 0.8f;
            points.Add(($"fx{i}", p));
        }
        return points;
    }

    /// <summary>A frame laid out like the look we aim for: letters in the air over an island, a monster.</summary>
    static List<(string, Vector3)> Look(Scene scene)
    {
        MainCamera(scene, new Vector3(0, 3.6f, -17), new Vector3(0, 3.3f, 0), 42);
        RenderWorld.Of(scene).GroundHeight = 0;
        // System.Numerics applies the left matrix first, so the disc is flattened to 0.35 and then
        // lowered by 0.175, half its thickness, which brings its top to y = 0 to match
        // GroundHeight. In the other order the shift would shrink to about 0.06.
        var grass = Primitives.Merge((Primitives.Cylinder(1, 1), Matrix4x4.CreateScale(6.2f, 0.35f, 2.2f) * Matrix4x4.CreateTranslation(0, -0.175f, 0), Color.White));
        Body(scene, "Grass", grass, Color.FromBytes(112, 200, 92), Vector3.Zero, specular: 0.15f);
        var soil = Primitives.Merge((Primitives.Cone(1f, 1f), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateScale(6f, 1.1f, 2.1f), Color.White));
        Body(scene, "Soil", soil, Color.FromBytes(150, 100, 72), new Vector3(0, -0.3f, 0), specular: 0.1f);
        string word = "WOMBS";
        // Positions and tilts are matched to the letters by index, so both arrays need at least as
        // many entries as the word has letters. A longer word alone would run past their ends.
        Vector3[] at = [new(-3.1f, 5.6f, 0), new(-1.2f, 7.4f, 0), new(0, 4.9f, 0), new(1.6f, 6.9f, 0), new(2.7f, 4.2f, 0)];
        float[] tilt = [-12, 0, 4, 14, -6];
        for (int i = 0; i < word.Length; i++)
        {
            var (mesh, _) = Letterfall.Game.LetterMesh.Get(scene, word[i]);
            Body(scene, $"Letter {word[i]}", mesh, Letterfall.Game.Palette.Letter(word[i]), at[i], new Vector3(0, 0, tilt[i]), shadow: 0.75f, specular: 1f);
        }
        Character(scene, new Vector3(1.8f, 0, -0.4f), 0);
        return new();
    }

    /// <summary>Falling bodies over a static plank and the ground: shadows land on what is below, F1 shows the colliders.</summary>
    static List<(string, Vector3)> Physics(Scene scene)
    {
        MainCamera(scene, new Vector3(0, 3, -10), new Vector3(0, 1.5f, 0), 45);
        Ground(scene);
        scene.Physics.Gravity = new Vector3(0, -9.81f, 0);
        // Ground returns nothing to attach a collider to, so the collider gets an object of its
        // own. Its size and height repeat the defaults in Ground, 12 by 0.5 by 6 at y = -0.25, and
        // must change with them or bodies would rest off the visible surface.
        var groundCollider = new GameObject(scene, "Ground Collider").AddComponent<BoxCollider>();
        groundCollider.Transform.Position = new Vector3(0, -0.25f, 0);
        groundCollider.Size = new Vector3(12, 0.5f, 6);
        var plank = Body(scene, "Plank", Primitives.Box(new Vector3(2.4f, 0.2f, 1.2f)), Color.FromBytes(170, 120, 80), new Vector3(-1.3f, 1.6f, 0));
        // The collider repeats the size of the mesh, since neither is derived from the other here.
        // The same holds for the balls and the capsule below.
        plank.GameObject.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.2f, 1.2f);
        var trigger = new GameObject(scene, "Trigger").AddComponent<SphereCollider>();
        trigger.Transform.Position = new Vector3(1.8f, 2.8f, 0);
        trigger.Radius = 0.6f;
        // As a trigger it reports overlaps but does not hold bodies up, so the second ball can
        // fall through it to the ground.
        trigger.IsTrigger = true;
        // Ball 0 starts right above the plank: its underside is at 3.4 - 0.4 = 3.0 and the plank's
        // top at 1.7. Ball 1 at x = 1.5 clears the plank, which ends at x = -0.1, and its path
        // runs 0.3 from the trigger's centre, well inside the trigger's radius of 0.6.
        Vector3[] at = [new(-1.3f, 3.4f, 0), new(1.5f, 3.8f, 0)];
        for (int i = 0; i < at.Length; i++)
        {
            var ball = Body(scene, $"Ball {i}", Primitives.Sphere(0.4f), Color.FromBytes(240, 80, 90), at[i], shadow: 0.45f);
            ball.GameObject.AddComponent<SphereCollider>().Radius = 0.4f;
            ball.GameObject.AddComponent<Rigidbody>().Mass = 1;
        }
        var capsule = Body(scene, "Capsule", Primitives.Capsule(0.25f, 1.1f), Color.FromBytes(80, 150, 240), new Vector3(0.2f, 2.2f, 0), new Vector3(0, 0, 70), shadow: 0.5f);
        var cc = capsule.GameObject.AddComponent<CapsuleCollider>();
        cc.Radius = 0.25f;
        cc.Height = 1.1f;
        capsule.GameObject.AddComponent<Rigidbody>();
        // The plank is centred at y = 1.6 and 0.2 thick, hence 1.7 for its top. The plank and the
        // trigger have no Rigidbody, so both points hold however long the scene has run.
        return new() { ("plankTop", new Vector3(-1.3f, 1.7f, 0)), ("trigger", trigger.Transform.Position) };
    }

    /// <summary>
    /// Things the renderer must survive and still draw the rest: a mesh past 16-bit indices
    /// (drawn in parts), one without normals, one with indices out of range, an empty one, none,
    /// a pose full of NaN, and a screen layer that throws.
    /// </summary>
    static List<(string, Vector3)> Robust(Scene scene)
    {
        MainCamera(scene, new Vector3(0, 1, -8), new Vector3(0, 1, 0), 45);
        var big = Primitives.Sphere(1.2f, 400); // 400 × 200 rings: about 80,000 vertices
        Body(scene, "Big", big, Color.FromBytes(230, 40, 50), new Vector3(0, 1, 0));
        var flat = Primitives.Box(new Vector3(0.6f, 0.6f, 0.6f));
        flat.Normals = [];
        Body(scene, "Flat", flat, Color.FromBytes(40, 200, 90), new Vector3(-1.2f, 2.5f, -1), new Vector3(20, 30, 0));
        var broken = Primitives.Box(Vector3.One);
        // The first triangle is valid. The second has an index past the vertices and the third a
        // negative one, so both ends of the range check are tried in one mesh.
        broken.SetTriangles([0, 1, 2, 0, 2, 99999, -5, 1, 2]);
        Body(scene, "Broken", broken, Color.White, new Vector3(1.2f, 2.5f, -1));
        // An empty mesh and, below it, a renderer with no mesh both still ask for a shadow, so the
        // shadow path meets them as well as the mesh path.
        Body(scene, "Empty", new Mesh(), Color.White, Vector3.Zero, shadow: 1);
        new GameObject(scene, "No mesh").AddComponent<MeshRenderer>().ShadowRadius = 1;
        // NaN sits in one coordinate of the position and, on the next line, in all three of the
        // scale. NaN compares false with everything, so plain range checks may let such a pose
        // through.
        var nan = Body(scene, "NaN", Primitives.Box(Vector3.One), Color.White, new Vector3(float.NaN, 0, 0), shadow: 1);
        nan.Transform.LocalScale = new Vector3(float.NaN);
        var fx = new GameObject(scene, "NaN FX");
        fx.Transform.Position = new Vector3(float.NaN, 1, 0);
        fx.AddComponent<ParticleEffect>().Kind = ParticleKind.Explosion;
        scene.SetService<Letterfall.Raylib.IScreenLayer>(new ThrowingLayer());
        // The points look at what should still be there. bigTop lies on the sphere's surface,
        // about 1.2 from its centre. bigBottom is 1.41 from the centre, but the line from the
        // camera to it passes within 1.13, so its projection still lands on the sphere. Testing
        // both ends shows whether a part of the split mesh is missing.
        return new() { ("bigTop", new Vector3(0, 2.12f, -0.42f)), ("bigBottom", new Vector3(0, 0.0f, -1.0f)), ("flat", new Vector3(-1.2f, 2.5f, -1)) };
    }

    sealed class ThrowingLayer : Letterfall.Raylib.IScreenLayer
    {
        /// <summary>
        /// Fails before drawing anything, on each call, so the rest of the picture survives only if
        /// the caller catches the exception.
        /// </summary>
        public void Draw(Scene scene, int width, int height) => throw new InvalidOperationException("a broken layer");
    }

    static List<(string, Vector3)> Shapes(Scene scene)
    {
        MainCamera(scene, new Vector3(0, 3.2f, -9), new Vector3(0, 1.2f, 0), 45);
        Ground(scene);
        var colors = new[] { Color.FromBytes(255, 90, 120), Color.FromBytes(255, 170, 40), Color.FromBytes(250, 210, 50),
            Color.FromBytes(60, 190, 130), Color.FromBytes(70, 150, 240), Color.FromBytes(170, 110, 240) };
        // The shapes include awkward cases: a tube that tapers to radius 0, a lathe profile that
        // starts and ends on its axis, and an extruded L with an inner corner.
        Mesh[] meshes =
        [
            Primitives.Box(new Vector3(1, 1, 1)), Primitives.RoundedBox(new Vector3(1, 1, 1), 0.25f), Primitives.Sphere(0.55f),
            Primitives.Ellipsoid(new Vector3(0.7f, 0.45f, 0.5f)), Primitives.Capsule(0.35f, 1.3f), Primitives.Cylinder(0.45f, 1f),
            Primitives.Cone(0.5f, 1.1f),
            Primitives.Tube([new(-0.5f, 0, 0), new(-0.2f, 0.5f, 0), new(0.3f, 0.7f, 0), new(0.6f, 0.3f, 0)], [0.2f, 0.16f, 0.12f, 0.0f]),
            Primitives.Lathe([new(0, 0), new(0.55f, 0), new(0.55f, 0), new(0.35f, 0.5f), new(0.2f, 0.9f), new(0, 1)]),
            Primitives.Extrude([new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, -0.2f), new(-0.2f, -0.2f), new(-0.2f, 0.5f), new(-0.5f, 0.5f)], 0.35f),
        ];
        for (int i = 0; i < meshes.Length; i++)
        {
            // Five to a row, the second row lower and half a unit nearer the camera. Index 7, the
            // tube, gets row 1, column 2, so (0, 0.7, -0.5), and colour 7 % 6 = 1. An eleventh
            // mesh would start a row 2 at the same height as row 1 and overlap it on screen.
            int row = i / 5, col = i % 5;
            Body(scene, meshes[i].Name, meshes[i], colors[i % colors.Length], new Vector3(-3.6f + col * 1.8f, row == 0 ? 3.0f : 0.7f, row * -0.5f),
                new Vector3(10, 25, 0), shadow: 0.55f);
        }
        return new();
    }

    /// <summary>
    /// The busiest level we expect: six letters, three characters, thirty gadgets, on an island.
    /// Stand-in shapes of about the real sizes and triangle counts.
    /// </summary>
    static List<(string, Vector3)> Busy(Scene scene)
    {
        // Everything in view: the bench measures the whole level, not what the camera happens to miss.
        MainCamera(scene, new Vector3(0, 4.5f, -15), new Vector3(0, 3.6f, 0), 42);
        Ground(scene, 7, 5);
        var letterColors = new[] { Color.FromBytes(240, 80, 120), Color.FromBytes(250, 150, 30), Color.FromBytes(250, 210, 50),
            Color.FromBytes(50, 190, 130), Color.FromBytes(70, 150, 240), Color.FromBytes(160, 100, 240) };
        for (int i = 0; i < 6; i++)
        {
            var letter = LetterStandIn(i);
            // Three letters to a row, with odd ones raised by 0.3. Letter 4 lands at x = 0, y =
            // 7.9. Subtracting 2.5, the middle of 0 to 5, spreads the tilt evenly from -20 to 20.
            var r = Body(scene, $"Letter {i}", letter, letterColors[i], new Vector3(-2.2f + (i % 3) * 2.2f, 6.2f + (i / 3) * 1.7f + (i % 2) * 0.3f, 0),
                new Vector3(0, 0, (i - 2.5f) * 8), shadow: 0.75f, specular: 1f);
            // Speeds run from 20 to 55, so the letters drift apart in phase and do not all show
            // the same side at once.
            r.GameObject.AddComponent<Spin>().Speed = 20 + i * 7;
        }
        for (int c = 0; c < 3; c++) Character(scene, new Vector3(-2.2f + c * 2.2f, 0, 0.3f), c);
        var gadgetColors = new[] { Color.FromBytes(150, 110, 80), Color.FromBytes(120, 120, 140), Color.FromBytes(230, 80, 60), Color.FromBytes(90, 160, 220) };
        // With five kinds over six columns the kinds shift by one from row to row, so each column
        // ends up with all five. Gadget 13 is a spike in column 1, row 2, at (-1.65, 3.6) with
        // colour 1.
        for (int g = 0; g < 30; g++)
        {
            int kind = g % 5;
            Mesh mesh = kind switch
            {
                0 => Primitives.RoundedBox(new Vector3(1.6f, 0.18f, 0.6f), 0.06f), // plank
                1 => Primitives.Sphere(0.3f),                                       // ball
                2 => Primitives.Cylinder(0.3f, 0.5f),                               // bomb body
                3 => Primitives.Cone(0.12f, 0.4f),                                  // spike
                _ => Primitives.Box(new Vector3(0.5f, 0.5f, 0.5f)),                 // crate
            };
            float x = -2.75f + (g % 6) * 1.1f, y = 1.9f + (g / 6) * 0.85f;
            Body(scene, $"Gadget {g}", mesh, gadgetColors[g % gadgetColors.Length], new Vector3(x, y, 0.6f), new Vector3(0, 0, g * 13), shadow: 0.3f, specular: 0.4f);
        }
        return new();
    }

    /// <summary>
    /// Two leaning strokes and a crossbar, each a tube through 13 points. Only i % 3 matters to the
    /// shape, so letters 0 and 3 are alike and differ just in colour and pose.
    /// </summary>
    static Mesh LetterStandIn(int i)
    {
        // Stroke-like tubes the size of a real letter (about 1.25 units, ~3,000 triangles).
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        var bar = new List<Vector3>();
        for (int k = 0; k <= 12; k++)
        {
            float t = k / 12f;
            left.Add(new Vector3(-0.45f + 0.2f * t, -0.6f + 1.2f * t, 0));
            right.Add(new Vector3(0.45f - 0.2f * t, -0.6f + 1.2f * t, 0));
            // The bar waves by one, two or three half periods. For i = 1 the sine runs a full
            // period, so at t = 0.25 the height is -0.1 + 0.05 = -0.05. The sine is 0 at both
            // ends, which keeps the bar's ends at y = -0.1 for each variant.
            bar.Add(new Vector3(-0.32f + 0.64f * t, -0.1f + 0.05f * MathF.Sin(t * MathF.PI * (1 + i % 3)), 0));
        }
        float[] radii = [0.2f];
        return Primitives.Merge(
            (Primitives.Tube(left, radii), Matrix4x4.Identity, Color.White),
            (Primitives.Tube(right, radii), Matrix4x4.Identity, Color.White),
            (Primitives.Tube(bar, radii), Matrix4x4.Identity, Color.FromBytes(235, 235, 235)));
    }

    /// <summary>
    /// Makes twelve mesh renderers under one empty root: body, belly and five parts for each side.
    /// Three characters therefore add 36 to the busy scene. The parts are placed relative to the
    /// root, so "at" is the spot on the ground where the figure stands. Kinds 0 and 1 have their
    /// own skin colours, and any other value gets the green one.
    /// </summary>
    static void Character(Scene scene, Vector3 at, int kind)
    {
        var root = new GameObject(scene, $"Character {kind}");
        root.Transform.Position = at;
        var skin = kind == 1 ? Color.FromBytes(255, 214, 190) : kind == 0 ? Color.FromBytes(160, 110, 240) : Color.FromBytes(90, 200, 160);
        var t = root.Transform;
        // Only the body asks for a shadow, so a character has one shadow and not one for each
        // part.
        var body = Body(scene, "Body", Primitives.Ellipsoid(new Vector3(0.75f, 0.7f, 0.65f)), skin, new Vector3(0, 0.95f, 0), shadow: 0.5f, parent: t);
        Body(scene, "Belly", Primitives.Ellipsoid(new Vector3(0.5f, 0.35f, 0.3f)), Color.FromBytes(230, 210, 255), new Vector3(0, 0.7f, -0.42f), parent: t);
        // The step of 2 visits just -1 and 1. Multiplying x offsets and tilts by side mirrors each
        // part, so a change made here applies to both halves.
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Body(scene, "Eye", Primitives.Sphere(0.2f), Color.White, new Vector3(0.25f * side, 1.2f, -0.55f), parent: t);
            eye.Material.Specular = 0.8f;
            // The face looks towards -Z, where the cameras stand. The eye's front is at -0.55 -
            // 0.2 = -0.75 and the pupil's at -0.72 - 0.1 = -0.82, so the pupil sticks out by 0.07.
            // Moved back much further it would vanish inside the eye.
            var pupil = Body(scene, "Pupil", Primitives.Sphere(0.1f), Color.FromBytes(20, 16, 30), new Vector3(0.25f * side, 1.2f, -0.72f), parent: t);
            pupil.Material.Specular = 1f;
            Body(scene, "Horn", Primitives.Tube([new(0, 0, 0), new(0.08f * side, 0.2f, 0), new(0.15f * side, 0.35f, 0)], [0.1f, 0.07f, 0f]),
                Color.FromBytes(245, 235, 210), new Vector3(0.45f * side, 1.5f, 0), parent: t);
            Body(scene, "Arm", Primitives.Capsule(0.13f, 0.7f), skin, new Vector3(0.8f * side, 0.85f, 0), new Vector3(0, 0, 25 * side), parent: t);
            Body(scene, "Foot", Primitives.Ellipsoid(new Vector3(0.25f, 0.14f, 0.3f)), skin.Scaled(0.8f), new Vector3(0.35f * side, 0.14f, -0.1f), parent: t);
        }
        _ = body;
    }
}

/// <summary>Keeps the bench scene moving, as falling letters do.</summary>
sealed class Spin : Behaviour
{
    public float Speed { get; set; } = 30;

    /// <summary>
    /// Multiplying on the right turns the letter about its own Y axis, tilt included, where the
    /// other order would swing it about the world's. Scaling by DeltaTime makes Speed an angle per
    /// second, whatever the frame rate.
    /// </summary>
    public override void Update() => Transform.Rotation = Transform.Rotation * MathUtil.Euler(0, Speed * Time.DeltaTime, 0);
}
