using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Soak;

/// <summary>
/// Seeded random input of a careless player, fed before each frame as a window would: taps on
/// whatever button is up (start, keys, back, reset, shop, options, videos, ad cards), taps
/// anywhere, letters from A to Z, Backspace, and pauses that let the letters fall.
/// </summary>
public sealed class Monkey(int seed)
{
    readonly Random random = new(seed);
    readonly List<Vector2> targets = new();
    Vector2? releaseAt;
    int idleFrames;

    public int Taps { get; private set; }
    public int Keys { get; private set; }

    public void Feed(Scene scene)
    {
        var ui = UISystem.Of(scene);
        var input = ui.Input;
        if (releaseAt is Vector2 up)
        {
            input.PointerUp(up);
            releaseAt = null;
            return;
        }
        if (idleFrames > 0) { idleFrames--; return; }
        // About three actions a second at 60 frames per second.
        if (random.NextDouble() > 0.05) return;
        double roll = random.NextDouble();
        if (roll < 0.40 && PickButton(ui) is Vector2 button) Tap(input, button);
        else if (roll < 0.55) Tap(input, new Vector2(random.Next(scene.Screen.Width), random.Next(scene.Screen.Height)));
        else if (roll < 0.85) { input.Type((char)('A' + random.Next(26))); Keys++; }
        else if (roll < 0.90) { input.PressBackspace(); Keys++; }
        else idleFrames = random.Next(60, 300);
    }

    void Tap(InputState input, Vector2 at)
    {
        input.PointerDown(at);
        releaseAt = at;
        Taps++;
    }

    Vector2? PickButton(UISystem ui)
    {
        TappableCentres(ui, targets);
        return targets.Count == 0 ? null : targets[random.Next(targets.Count)];
    }

    /// <summary>The middles of the buttons a tap would reach now.</summary>
    public static void TappableCentres(UISystem ui, List<Vector2> into)
    {
        into.Clear();
        var items = ui.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            var centre = items[i].Center;
            if (ui.HitButton(centre) is { CanClick: true } && !into.Contains(centre)) into.Add(centre);
        }
    }
}
