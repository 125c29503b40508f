/*
 * Tests the queries of the physics world (closest point, overlap sphere, raycast and debug shapes)
 * on small scenes whose answers can be worked out by hand. The tests that run over all four shape
 * kinds get their collider from one shared builder, so the expected numbers in their rows depend
 * on the sizes and poses chosen there. Every test makes its own kit, and so its own world.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// Only vertices are filled in, so the collider has nothing but the corner points to build its
    /// solid from.
    /// </summary>
    static Mesh Cube()
    {
        var v = new List<Vector3>();
        // The three low bits of i choose the side on x, y and z: i = 5, binary 101, gives (0.5,
        // -0.5, 0.5).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return new Mesh { Vertices = v.ToArray() };
    }

    static Collider Make(PhysicsKit k, string shape)
    {
        var go = k.Object(shape, Vector3.Zero);
        switch (shape)
        {
            case "box":
                // Rotated a quarter turn about z and stretched along its local x: ±1 on world y, ±0.5 on x and z, around (1, 0, 0).
                go.Transform.Position = new Vector3(1, 0, 0);
                go.Transform.Rotation = MathUtil.Euler(0, 0, 90);
                go.Transform.LocalScale = new Vector3(2, 1, 1);
                return go.AddComponent<BoxCollider>();
            case "sphere":
                // The expected points lie 1 from the centre, which is the default radius of 0.5
                // doubled by this scale.
                go.Transform.LocalScale = new Vector3(2, 2, 2);
                return go.AddComponent<SphereCollider>();
            case "capsule":
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                // Height is measured from tip to tip and direction 0 lies along x: the ends are at
                // x = ±1.5, and the straight part runs from -1 to 1.
                c.Height = 3f;
                c.Direction = 0;
                return c;
            default:
                var m = go.AddComponent<MeshCollider>();
                m.Mesh = Cube();
                return m;
        }
    }

    /// <summary>
    /// The first three numbers are the query point, the last three the expected answer. A point
    /// outside goes to the surface: above the box, (1, 5, 0) comes down to (1, 1, 0). A point
    /// inside comes back unchanged, as the third box row shows.
    /// </summary>
    [Theory]
    [InlineData("box", 5f, 0f, 0f, 1.5f, 0f, 0f)]
    [InlineData("box", 1f, 5f, 0f, 1f, 1f, 0f)]
    [InlineData("box", 1.2f, 0.3f, 0.1f, 1.2f, 0.3f, 0.1f)]
    [InlineData("sphere", 3f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData("sphere", 0.3f, 0.2f, 0f, 0.3f, 0.2f, 0f)]
    [InlineData("capsule", 5f, 0f, 0f, 1.5f, 0f, 0f)]
    [InlineData("capsule", 0.5f, 3f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData("capsule", -1.2f, 0.1f, 0f, -1.2f, 0.1f, 0f)]
    [InlineData("mesh", 2f, 0.2f, 0f, 0.5f, 0.2f, 0f)]
    [InlineData("mesh", 0.1f, -0.2f, 0.3f, 0.1f, -0.2f, 0.3f)]
    public void Closest_point_on_each_shape(string shape, float px, float py, float pz, float ex, float ey, float ez)
    {
        var k = new PhysicsKit();
        var c = Make(k, shape);
        var p = c.ClosestPoint(new Vector3(px, py, pz));
        Assert.Equal(new Vector3(ex, ey, ez), p, new Vec3Tolerance(1e-3f));
        // The same before and after the shape joined the world.
        k.Step();
        Assert.Equal(new Vector3(ex, ey, ez), c.ClosestPoint(new Vector3(px, py, pz)), new Vec3Tolerance(1e-3f));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void Each_shape_rests_on_the_ground_at_its_bounds(string shape)
    {
        var k = new PhysicsKit();
        k.Ground();
        var c = Make(k, shape);
        // Added to the position rather than assigned, because the box is built around x = 1. The
        // rigid body comes after the move, so the fall starts from the raised pose.
        c.Transform.Position += new Vector3(0, 3, 0);
        c.GameObject.AddComponent<Rigidbody>();
        k.Step(150);
        // Ground level is y = 0. The comparison rounds to one decimal, which leaves room for a
        // slight sinking or gap at the contact.
        Assert.Equal(0f, c.Bounds.Min.Y, 1);
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_in_creation_order()
    {
        var k = new PhysicsKit();
        var far = k.Box("Far", new Vector3(10, 0, 0), Vector3.One);
        // A unit box centred 1.4 away begins at 0.9, so it reaches 0.1 into the sphere of radius
        // 1.
        var b = k.Box("B", new Vector3(1.4f, 0, 0), Vector3.One, Body.Dynamic);
        var a = k.Box("A", new Vector3(-1.4f, 0, 0), Vector3.One);
        var zone = k.Box("Zone", new Vector3(0, 1.4f, 0), Vector3.One, Body.Static, trigger: true);
        // Its nearest edge passes (0.9, 0.9, 0), about 1.27 from the centre: outside the sphere,
        // though inside the cube around it. A test on bounds alone would report it.
        var corner = k.Box("Corner", new Vector3(1.4f, 1.4f, 0), Vector3.One);
        // The list starts with a collider that is out of reach, so the query has to clear old
        // contents and not just append.
        var results = new List<Collider> { far };
        // Before the first step, colliders are built for the query.
        Assert.Equal(3, k.World.OverlapSphere(Vector3.Zero, 1f, results));
        // B was made before A, so this order would fail if results were sorted by name or grouped
        // into static and dynamic.
        Assert.Equal(new Collider[] { b, a, zone }, results);
        k.World.OverlapSphere(Vector3.Zero, 1f, results, includeTriggers: false);
        Assert.Equal(new Collider[] { b, a }, results);
        Assert.DoesNotContain(corner, results);
    }

    [Fact]
    public void Raycast_hits_the_nearest_collider()
    {
        var k = new PhysicsKit();
        var ground = k.Ground();
        var zone = k.Box("Zone", new Vector3(0, 2, 0), Vector3.One, Body.Static, trigger: true);
        // The direction has length 2 on purpose. The zone's top is at 2.5, so the distance must be
        // 5 - 2.5 = 2.5 in world units; counted in lengths of the direction it would be 1.25.
        Assert.True(k.World.Raycast(new Vector3(0, 5, 0), new Vector3(0, -2, 0), 100f, out var hit));
        Assert.Same(zone, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.True(k.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, out hit, includeTriggers: false));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 0), hit.Point, new Vec3Tolerance(1e-3f));
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Tolerance(1e-3f));
        // The ground is 5 away, past the limit of 4, and the zone in between is left out.
        Assert.False(k.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4f, out _, includeTriggers: false));
        // A direction of zero length counts as a miss and must not throw.
        Assert.False(k.World.Raycast(new Vector3(0, 5, 0), Vector3.Zero, 10f, out _));
    }

    [Fact]
    public void Debug_shapes_describe_every_collider()
    {
        var k = new PhysicsKit();
        k.Ground();
        var zone = k.Box("Zone", new Vector3(0, 2, 0), new Vector3(1, 2, 3), Body.Static, trigger: true);
        // The ball starts just touching the ground, so it has no fall to finish and the 200 steps
        // are enough for it to go to sleep.
        k.Sphere("Ball", new Vector3(3, 0.5f, 0), 0.5f);
        k.World.CollectDebugContacts = true;
        k.Step(200);
        var shapes = k.World.DebugShapes;
        Assert.Equal(3, shapes.Count);
        var z = Assert.Single(shapes, s => s.Collider == zone);
        Assert.True(z.IsTrigger);
        // The size is the full edge length on each axis, not half of it.
        Assert.Equal(new Vector3(1, 2, 3), z.Size);
        Assert.Equal(new Vector3(0, 2, 0), z.World.Translation);
        var ball = Assert.Single(shapes, s => s.Kind == DebugShapeKind.Sphere);
        Assert.True(ball.IsSleeping);
        Assert.NotEmpty(k.World.DebugContacts);
    }
}
