using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Letterfall.Engine;
using Letterfall.Raylib;

namespace Letterfall.WindowScenes;

/// <summary>
/// Opens a window on one named scene, runs it for some frames on the virtual clock, saves a
/// screenshot and prints one JSON line with what a test needs to check the picture (projected
/// points) or with frame-time figures (--bench).
///   WindowScenes --scene cube --frames 10 --screenshot out.png [--size 540x960] [--msaa] [--no-fxaa] [--bench] [--until-atlas]
/// </summary>
public static class Program
{
    /// <summary>Saves a nearest-neighbour enlargement of part of a screenshot ("x,y,w,h,scale") beside it, to look at detail.</summary>
    static void Zoom(string shot, string zoomArgs)
    {
        var v = zoomArgs.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        var img = Raylib_cs.Raylib.LoadImage(shot);
        Raylib_cs.Raylib.ImageCrop(ref img, new Raylib_cs.Rectangle(v[0], v[1], v[2], v[3]));
        Raylib_cs.Raylib.ImageResizeNN(ref img, v[2] * v[4], v[3] * v[4]);
        Raylib_cs.Raylib.ExportImage(img, Path.ChangeExtension(shot, ".zoom.png"));
        Raylib_cs.Raylib.UnloadImage(img);
    }

    public static int Main(string[] args)
    {
        string scene = "cube", shot = "", size = "540x960";
        int frames = 5;
        bool noSky = false, noShadows = false;
        string crop = "", resize = "";
        var s0 = new Scene();
        bool bench = false, msaa = false, fxaa = true, designer = false, stats = false, untilAtlas = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = Next(); break;
                case "--size": size = Next(); break;
                case "--bench": bench = true; break;
                case "--msaa": msaa = true; break;
                case "--no-fxaa": fxaa = false; break;
                case "--designer": designer = true; break;
                case "--stats": stats = true; break;
                case "--no-sky": noSky = true; break;
                case "--crop": crop = Next(); break;
                case "--resize": resize = Next(); break;
                case "--no-shadows": noShadows = true; break;
                case "--until-atlas": untilAtlas = true; break;
                case "--no-raycast": RenderWorld.Of(s0).RaycastShadows = false; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var wh = size.Split('x');
        int width = int.Parse(wh[0], CultureInfo.InvariantCulture), height = int.Parse(wh[1], CultureInfo.InvariantCulture);

        if (Window.DisplayProblem() is string problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        Log.Quiet = !bench;
        Time.Reset();
        Rand.Seed(7);
        var s = s0;
        s.Screen.SetSize(width, height);
        // The game's pictures, for the scenes that show key caps and portraits.
        ComponentTypes.Register(typeof(Letterfall.Game.Palette).Assembly);
        s.Resources = new Resources(Resources.FindContentRoot());
        Letterfall.Game.SpriteArt.Install(s);
        var info = TestScenes.Build(s, scene);
        RenderWorld.Of(s).DrawSky = !noSky;
        if (noShadows) foreach (var r in RenderWorld.Of(s).Renderers) r.ShadowRadius = 0;
        if (info is null) { Console.Error.WriteLine($"no scene '{scene}'"); return 2; }

        using var window = new Window();
        if (!window.Open(new WindowSettings { Width = width, Height = height, Msaa = msaa, Fxaa = fxaa, TargetFps = 0 }, s))
        {
            Console.Error.WriteLine("could not open a window");
            return 3;
        }
        // A scene may bring a screen layer of its own (text, UI).
        if (s.GetService<IScreenLayer>() is { } layer) window.AddLayer(layer);
        window.DesignerViewOn = designer;
        window.StatsOn = stats;
        var frameMs = new List<double>(frames);
        var drawMs = new List<double>(frames);
        long allocSteady = 0;
        for (int f = 0; f < frames; f++)
        {
            if (resize.Length > 0 && f == frames / 2)
            {
                // Halfway through, as a player dragging the window's corner would.
                var r = resize.Split('x');
                Raylib_cs.Raylib.SetWindowSize(int.Parse(r[0], CultureInfo.InvariantCulture), int.Parse(r[1], CultureInfo.InvariantCulture));
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            window.Update(s);
            s.RunFrame(1f / 60f);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            window.Render(s);
            frameMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            drawMs.Add(window.Stats.DrawMs);
            if (f >= frames / 2) allocSteady += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        // Then on until the sprite library is on the GPU (painted on a thread of its own: not a fixed number of frames).
        for (int f = 0; untilAtlas && window.Ui is { AtlasUploaded: false } && f < 20000; f++)
        {
            window.Update(s);
            s.RunFrame(1f / 60f);
            window.Render(s);
        }
        if (shot.Length > 0 && !window.SaveScreenshot(shot)) return 4;
        if (shot.Length > 0 && crop.Length > 0) Zoom(shot, crop);

        var result = new Dictionary<string, object>
        {
            ["scene"] = scene,
            ["width"] = s.Screen.Width,
            ["height"] = s.Screen.Height,
            ["atlasUploaded"] = window.Ui?.AtlasUploaded ?? false,
        };
        var cam = Camera.MainOf(s);
        if (cam is not null)
            foreach (var (name, world) in info)
            {
                var p = cam.WorldToScreenPoint(world);
                result[name] = new[] { p.X, p.Y, p.Z };
            }
        // Where each named UI graphic was drawn (pixels, origin bottom-left), for the UI pixel checks.
        if (s.GetSystem<UISystem>() is UISystem ui)
            foreach (var item in ui.DrawList)
                result["ui:" + item.Graphic.Name] = new[] { item.Center.X, item.Center.Y };
        if (bench && frameMs.Count > 0)
        {
            var sorted = frameMs.Skip(Math.Min(10, frameMs.Count / 10)).OrderBy(x => x).ToArray();
            double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
            result["frames"] = frameMs.Count;
            result["medianMs"] = Math.Round(P(0.5), 2);
            result["p99Ms"] = Math.Round(P(0.99), 2);
            result["fpsAtP99"] = Math.Round(1000 / P(0.99), 1);
            result["drawCalls"] = window.Stats.DrawCalls;
            result["triangles"] = window.Stats.Triangles;
            result["over16ms"] = sorted.Count(x => x > 1000.0 / 60);
            result["maxMs"] = Math.Round(sorted[^1], 2);
            result["drawMsMedian"] = Math.Round(drawMs.OrderBy(x => x).ElementAt(drawMs.Count / 2), 2);
            if (Environment.GetEnvironmentVariable("LETTERFALL_FRAME_LOG") is string log)
                File.WriteAllLines(log, frameMs.Select((x, k) => $"{k} {x:0.00} {drawMs[k]:0.00}"));
            result["allocBytesPerFrameSteady"] = allocSteady / Math.Max(1, frames - frames / 2);
        }
        Console.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }
}
