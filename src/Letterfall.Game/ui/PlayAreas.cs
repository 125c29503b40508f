using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>What an ad banner must leave uncovered: the keyboard (jianpan) and the slot row (weizhi) wherever they are in the scene.</summary>
public sealed class PlayAreas(Scene scene) : IKeepClearAreas
{
    readonly List<jianpan> keyboards = new();
    readonly List<weizhi> slotRows = new();

    public void CollectKeepClear(List<Transform> into)
    {
        // Gathered into kept lists: a scene walk, but nothing allocated.
        var roots = scene.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            roots[r].GetComponentsInChildren(keyboards, false);
            roots[r].GetComponentsInChildren(slotRows, false);
        }
        foreach (var k in keyboards) into.Add(k.Transform);
        foreach (var w in slotRows) into.Add(w.Transform);
        keyboards.Clear();
        slotRows.Clear();
    }
}
