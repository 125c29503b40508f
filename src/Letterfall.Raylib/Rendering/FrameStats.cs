using Letterfall.Engine;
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

    /// <summary>Game logic and physics of the last frame, when the host reports them.</summary>
    public double LogicMs { get; set; }

    public double PhysicsMs { get; set; }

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

    internal void Draw(Scene scene, SceneRenderer? renderer)
    {
        int x = 8, y = 8, line = 18;
        DrawRectangle(4, 4, 250, line * 7 + 8, new Raylib_cs.Color(20, 16, 40, 170));
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        DrawText($"frame {FrameMs:0.0} ms  (worst {WorstRecentMs():0.0})", x, y, 16, white); y += line;
        DrawText($"draw {DrawMs:0.0} ms  logic {LogicMs:0.0} ms", x, y, 16, white); y += line;
        DrawText($"physics {PhysicsMs:0.00} ms", x, y, 16, white); y += line;
        DrawText($"draw calls {DrawCalls}  triangles {Triangles}", x, y, 16, white); y += line;
        DrawText($"alloc {AllocatedBytes} B/frame", x, y, 16, white); y += line;
        DrawText($"shadows {renderer?.Shadows.Count ?? 0}  particles {renderer?.Particles.Count ?? 0}", x, y, 16, white); y += line;
        DrawText($"{scene.Screen.Width}x{scene.Screen.Height}  fps {GetFPS()}", x, y, 16, white);
    }
}
