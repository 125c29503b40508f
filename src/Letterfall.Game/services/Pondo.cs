using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>Starts the second analytics service (named events): background sessions, then the app id, the version as channel and "1111".</summary>
public sealed class Pondo : Behaviour
{
    // APPID: the service's application id, a setting of the scene.
    public string APPID = "";

    public override void Awake()
    {
        var analytics = Scene.Require<INamedEventAnalytics>(this);
        try
        {
            analytics.EnableBackgroundSessions();
            analytics.Initialize(APPID ?? "", AppInfo.Version, "1111");
        }
        catch (Exception ex) { Log.Exception(ex, "named-event analytics start"); }
    }
}
