namespace Letterfall.Engine;

/// <summary>
/// The UI an overlay along the screen's edge (an ad banner) must not cover: the roots of what
/// the player is working with. Only their drawn, on-screen parts count. A scene service.
/// </summary>
public interface IKeepClearAreas
{
    /// <summary>Adds the roots to <paramref name="into"/>; called now and then, so it should not allocate.</summary>
    void CollectKeepClear(List<Transform> into);
}
