using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>A ball or plank that becomes deadly (and sets off bombs) once it has started to move.</summary>
public interface IFlyingBody
{
    bool isFly { get; }
}

public static class FlyingBody
{
    /// <summary>Whether the ball or plank a shape belongs to has started to move.</summary>
    public static bool IsFlying(Collider other)
    {
        var fly = other.GetComponent<IFlyingBody>() ?? other.AttachedRigidbody?.GetComponent<IFlyingBody>();
        return fly?.isFly ?? false;
    }
}
