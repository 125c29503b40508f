/*
 * Hides the offline notice, which homeUI requests when a level other than 1 or 2 is started
 * offline; back hides it unconditionally, retry only on a reachable network, and neither starts
 * the level.
 */
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>duanwang: the offline notice; retry closes it once the network is back.</summary>
public sealed class duanwang : Behaviour
{
    public Button? back;
    public Button? reTry;

    INetworkInfo? network;
    // Retries tapped again and again log the state once per change.
    NetworkReachability? loggedReach;

    public override void Awake()
    {
        if (back is not null) back.OnClick += () => GameObject.SetActive(false);
        if (reTry is not null) reTry.OnClick += OnRetry;
        // Looked up after the buttons are wired, so back still works if this fails.
        network = Scene.Require<INetworkInfo>(this);
    }

    public void OnRetry()
    {
        // With no network service the state counts as not reachable, so retry keeps the notice
        // open.
        var reach = network?.Reachability ?? NetworkReachability.NotReachable;
        // loggedReach starts null, so the first retry logs; offline, offline, Wifi logs on taps
        // one and three.
        bool log = reach != loggedReach;
        loggedReach = reach;
        if (log) Log.Info(reach.ToString());
        switch (reach)
        {
            case NetworkReachability.NotReachable:
                if (log) Log.Info("当前网络不可用");
                return;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                if (log) Log.Info("当前网络为移动网络");
                break;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                if (log) Log.Info("当前网络为Wifi");
                break;
        }
        GameObject.SetActive(false);
    }
}
