/*
 * Subscribes to five hub events in its constructor and appends what they carry to public lists
 * that a test reads afterwards. Build it before the action under test; GadgetBench creates it
 * after GameTestScene, whose constructor calls MyDelegate.ResetAll.
 */
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Records the character events of the hub, in order, for asserting what a death raised.</summary>
public sealed class HubRecorder
{
    public readonly List<string> Events = new();
    public readonly List<(bool IsKu, GameObject Target)> Bubbles = new();
    public readonly List<string> Sounds = new();
    public readonly List<(ObjType Kind, GameObject Body)> Added = new();

    public HubRecorder()
    {
        MyDelegate.OnMonsterDead.Subscribe(() => Events.Add("OnMonsterDead"));
        MyDelegate.OnMeiziDead.Subscribe(() => Events.Add("OnMeiziDead"));
        MyDelegate.OnPlaySound.Subscribe((path, volume) => { Events.Add("OnPlaySound"); Sounds.Add(path); });
        MyDelegate.OnCreatBiaoqing.Subscribe((isKu, target) => { Events.Add("OnCreatBiaoqing"); Bubbles.Add((isKu, target)); });
        // Goes to Added alone, so an expected order in Events must not list it.
        MyDelegate.OnAddObj.Subscribe((kind, body) => Added.Add((kind, body)));
    }

    public int Deaths => Events.Count(e => e is "OnMonsterDead" or "OnMeiziDead");
}
