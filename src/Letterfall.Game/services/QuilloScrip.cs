using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// The attribution starter: connects the service for the key <see cref="sdk"/> at creation and
/// again on every resume, listening to the ad SDK's impression revenue, and sends the game's one
/// attribution event when the hub asks.
/// </summary>
public sealed class QuilloScrip : Behaviour
{
    // sdk: the attribution service's key, a setting of the scene; store: the store this build is made for.
    public string sdk = "";
    public string store = "desktop";

    public override void Awake()
    {
        MyDelegate.QuilloSendEvent.Subscribe(sendEvent);
        QuilloConnect();
    }

    public override void OnDestroy() => MyDelegate.QuilloSendEvent.Unsubscribe(sendEvent);

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) QuilloConnect();
    }

    public void sendEvent(string name)
    {
        var instance = Instance();
        if (instance is null) return;
        try { instance.SendEvent(name); }
        catch (Exception ex) { Log.Exception(ex, $"attribution event {name}"); }
        Log.Info("sendEvent");
    }

    public void QuilloConnect()
    {
        var instance = Instance();
        if (instance is null) return;
        try
        {
            instance.SetStoreType(store);
            instance.SubscribeToImpressions(Scene.Require<IAdMediationSdk>(this));
            instance.Connect();
        }
        catch (Exception ex) { Log.Exception(ex, "attribution connect"); }
    }

    IAttributionInstance? Instance()
    {
        var service = Scene.Require<IAttributionService>(this);
        try { return service.GetInstance(sdk ?? ""); }
        catch (Exception ex)
        {
            Log.Exception(ex, "attribution instance");
            return null;
        }
    }
}
