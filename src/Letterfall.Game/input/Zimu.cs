using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Zimu: a letter body. It tags its first child "zimu" and puffs smoke where it strikes a wall or the floor.</summary>
public sealed class Zimu : Behaviour
{
    public ParticleEffect? psHit;
    // The last wall or floor that puffed: bouncing on the same one again stays quiet.
    public GameObject? wall;

    public override void Awake()
    {
        // The effect lives at the scene root so it stays put while the letter tumbles on.
        var fx = Instantiate(Scene.Resources.LoadTemplate("Prefabs/Effects/FX_SmokeCollision"));
        if (fx is not null)
        {
            fx.Transform.LocalScale = Vector3.One;
            psHit = fx.GetComponentInChildren<ParticleEffect>(includeInactive: true);
        }
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.Tag = Tags.Zimu;
        else Log.Warn($"Zimu on '{Name}': no first child to tag");
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (!other.CompareTag(Tags.Wall) && !other.CompareTag(Tags.Untagged)) return;
        if (wall == other) return;
        wall = other;
        if (!psHit.IsAlive() || collision.ContactCount == 0) return;
        psHit!.Transform.Position = collision.GetContact(0).Point;
        psHit.Play();
    }

    public override void OnDestroy()
    {
        if (psHit.IsAlive()) Destroy(psHit!.GameObject);
    }
}
