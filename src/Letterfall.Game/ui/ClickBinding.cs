using System.Reflection;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Binds a button of a scene template to a public method without arguments of another
/// component (the information panel's OK button to <c>SthPanel.OnClickOKBtn</c>), so a screen
/// that the scene wires needs no code of its own for it.
/// </summary>
public sealed class ClickBinding : Behaviour
{
    // The button to bind; the one on this object when not set.
    public Button? button;
    public Component? target;
    public string method = "";

    public override void Awake()
    {
        var b = button.IsAlive() ? button : GetComponent<Button>();
        if (b is null || !target.IsAlive())
        {
            Log.Warn($"click binding on '{Name}': no button or no target");
            return;
        }
        var m = target!.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m is null)
        {
            Log.Warn($"click binding on '{Name}': {target.GetType().Name} has no public method '{method}()'");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        b!.OnClick += call;
    }
}
