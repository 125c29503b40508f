using System.Numerics;
using Letterfall.Engine;
using Letterfall.Raylib.Text;
using static Raylib_cs.Raylib;

namespace Letterfall.Raylib.Rendering;

/// <summary>Per-frame numbers for the F2 view and for benchmarks.</summary>
public sealed class FrameStats
{
    const int History = 120;
    readonly double[] frameMs = new double[History];
    int head;
    int filled;

    /// <summary>Wall time between the last two rendered frames.</summary>
    public double FrameMs { get; private set; }

    /// <summary>Time spent drawing the last frame (CPU side, before the swap).</summary>
    public double DrawMs { get; internal set; }

    /// <summary>Of <see cref="DrawMs"/>: the 3D layer (sky, meshes, shadows, particles, anti-aliasing).</summary>
    public double Draw3DMs { get; internal set; }

    /// <summary>Of <see cref="DrawMs"/>: the UI canvases, behind and over the scene.</summary>
    public double UiDrawMs { get; internal set; }

    /// <summary>Ending the frame: the buffer swap, and the wait when a frame rate is held.</summary>
    public double PresentMs { get; internal set; }

    /// <summary>Polling the window's pointer and keys.</summary>
    public double InputMs { get; internal set; }

    /// <summary>The host's frame (logic and physics) between polling input and drawing.</summary>
    public double LogicMs { get; internal set; }

    /// <summary>The last physics step.</summary>
    public double PhysicsMs { get; internal set; }

    public int DrawCalls { get; internal set; }

    public int Triangles { get; internal set; }

    /// <summary>Bytes allocated on the main thread between the last two rendered frames.</summary>
    public long AllocatedBytes { get; private set; }

    internal void BeginFrame(double ms, long allocated)
    {
        FrameMs = ms;
        AllocatedBytes = allocated;
        frameMs[head] = ms;
        head = (head + 1) % History;
        if (filled < History) filled++;
    }

    public double WorstRecentMs()
    {
        double worst = 0;
        for (int i = 0; i < filled; i++) worst = Math.Max(worst, frameMs[i]);
        return worst;
    }

    TextRenderer? text;
    readonly string[] lines = new string[7];

    internal void Draw(Scene scene, SceneRenderer? renderer)
    {
        // The statistics view is a tool: its strings may allocate, the game's frame does not.
        lines[0] = $"frame {FrameMs:0.0} ms  (worst {WorstRecentMs():0.0})";
        lines[1] = $"draw {DrawMs:0.0} ms  logic {LogicMs:0.0} ms";
        lines[2] = $"physics {PhysicsMs:0.00} ms/step  {scene.Physics.BodyCount} bodies";
        lines[3] = $"draw calls {DrawCalls}  triangles {Triangles}";
        lines[4] = $"alloc {AllocatedBytes} B/frame";
        lines[5] = $"shadows {renderer?.Shadows.Count ?? 0}  particles {renderer?.Particles.Count ?? 0}  culled {renderer?.Culled ?? 0}  meshes {renderer?.MeshUploads.Uploads ?? 0} (+{renderer?.MeshUploads.Shared ?? 0} shared)";
        lines[6] = $"{scene.Screen.Width}x{scene.Screen.Height}  fps {GetFPS()}  smoothed {100 * (renderer?.SmoothedShare ?? 0):0}%";
        const int line = 20;
        DrawRectangle(4, 4, 300, line * lines.Length + 10, new Raylib_cs.Color(20, 16, 40, 180));
        try { text ??= new TextRenderer(scene.Typeface); }
        catch (Exception ex) { Log.Exception(ex, "statistics view: typeface"); }
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < lines.Length; i++)
        {
            if (text is not null) text.Draw(lines[i], new Vector2(10, 8 + i * line), 16, white, TextStyle.Small);
            else DrawText(lines[i], 10, 8 + i * line, 16, white);
        }
    }

    internal void Dispose()
    {
        text?.Dispose();
        text = null;
    }
}
