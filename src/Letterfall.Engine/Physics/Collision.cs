namespace Letterfall.Engine;

/// <summary>What a collision notification tells: the other collider and the contact points.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;
}
