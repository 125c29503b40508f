/*
 * Gives the physics tests their common ground: a fresh scene, one-line shapes and a way to advance
 * time in fixed steps. Box and Sphere create the object, set up its collider and then let AddBody
 * decide about a rigid body. Recorder is attached by the tests to log what the engine reports to
 * an object. Creating a kit resets the shared clock, so a test should finish with one kit before
 * it makes the next.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Engine.Tests;

/// <summary>Small scenes for the physics tests: one step per call, shapes in one line each, a recorder of notifications.</summary>
internal sealed class PhysicsKit
{
    public PhysicsKit()
    {
        Time.Reset();
        Scene = new Scene();
    }

    public Scene Scene { get; }

    public PhysicsWorld World => Scene.Physics;

    /// <summary>Runs <paramref name="steps"/> fixed steps (one frame of 0.02 s each).</summary>
    public void Step(int steps = 1)
    {
        // A frame exactly as long as the fixed step makes one call equal one physics step, which
        // lets tests turn step counts into seconds.
        for (int i = 0; i < steps; i++) Scene.RunFrame(Time.FixedStep);
    }

    public GameObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(Scene, name, parent);
        // Written after the parent is set, as a world position, so a nested object lands where the
        // test says.
        go.Transform.Position = position;
        return go;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, Body body = Body.Static, bool trigger = false, Transform? parent = null)
    {
        var go = Object(name, position, parent);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        AddBody(go, body);
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, Body body = Body.Dynamic, bool trigger = false)
    {
        var go = Object(name, position);
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        AddBody(go, body);
        return s;
    }

    public static Rigidbody? AddBody(GameObject go, Body body)
    {
        // Static means having no Rigidbody at all, so AttachedRigidbody is null on such a shape
        // unless a parent carries one.
        if (body == Body.Static) return null;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = body == Body.Kinematic;
        return rb;
    }

    /// <summary>
    /// The slab is 1 thick and its centre lies half of that below the top, so its surface is
    /// exactly at the given height.
    /// </summary>
    public BoxCollider Ground(float top = 0f) => Box("Ground", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));
}

public enum Body { Static, Kinematic, Dynamic }

/// <summary>Writes every physics notification its object receives, as "enter:Other" lines.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Others = new();

    /// <summary>
    /// Matches whole lines, so counting "enter:B" does not pick up "tenter:B".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    public override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("enter:" + collision.GameObject.Name);
        // The engine refills the same object for the next callback: keep a copy.
        Collisions.Add(collision.Clone());
    }

    public override void OnCollisionExit(Collision collision) => Lines.Add("exit:" + collision.GameObject.Name);

    public override void OnTriggerEnter(Collider other)
    {
        Lines.Add("tenter:" + other.GameObject.Name);
        Others.Add(other);
    }

    /// <summary>
    /// Having this override makes the object a listener for stays, so a Recorder on a zone also
    /// switches on the zone's stay reports.
    /// </summary>
    public override void OnTriggerStay(Collider other) => Lines.Add("tstay:" + other.GameObject.Name);

    public override void OnTriggerExit(Collider other) => Lines.Add("texit:" + other.GameObject.Name);
}
