using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// A gadget a switch can set off (the contact switch ONOFF, the push button SwitchCon). Each override acts
/// at most once per attempt, guarded by its own flag, so a switch may call it as often as it likes.
/// </summary>
public abstract class Props : HubBehaviour
{
    public virtual void OnOpen() { }
}
