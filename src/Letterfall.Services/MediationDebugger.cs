using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Services;

/// <summary>
/// The local ad network's debugger panel: the SDK's state, its settings and every ad unit with
/// what it is doing, refreshed every frame while it is open. The key is shown masked.
/// </summary>
public sealed class MediationDebugger : Behaviour
{
    public const int SortingOrder = 400;

    LocalAdNetwork? network;
    Text? body;

    public Button? CloseButton { get; private set; }

    /// <summary>The text the panel shows (tests read it).</summary>
    public string Report => body?.text ?? "";

    public static MediationDebugger Open(LocalAdNetwork network)
    {
        var canvas = AdUi.Canvas(network.Scene, "MediationDebugger", SortingOrder);
        var d = canvas.GameObject.AddComponent<MediationDebugger>();
        d.network = network;
        var root = canvas.Transform;
        AdUi.Image(AdUi.Fill(root, "Dim"), "UI/panel/dim");
        var window = AdUi.Node(root, "Window", new Vector2(0, 0), new Vector2(680, 900));
        AdUi.Image(window, "UI/panel/window", sliced: true);
        var header = AdUi.Node(window.Transform, "Header", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(640, 110));
        AdUi.Image(header, "UI/panel/header", sliced: true);
        AdUi.Text(AdUi.Fill(header.Transform, "Title"), "Mediation debugger", 44, Color.White, outline: true);
        var text = AdUi.Node(window.Transform, "Units", new Vector2(0, -40), new Vector2(600, 640));
        d.body = AdUi.Text(text, "", 27, AdUi.Ink);
        d.body.Alignment = TextAnchor.UpperLeft;
        var close = AdUi.Node(window.Transform, "Close", Vector2.One, Vector2.One, new Vector2(-30, -30), new Vector2(100, 100));
        d.CloseButton = AdUi.Button(close, "UI/button/close", () => d.Scene.Destroy(d.GameObject));
        d.Refresh();
        return d;
    }

    public override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (body is null || network is null) return;
        string text = network.DebugReport();
        if (body.text != text) body.text = text;
    }
}
