using System.Globalization;
using System.Numerics;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall.LevelCheck;

/// <summary>
/// The layout lint of one level, on the reference 540 x 960 screen with the in-game screen up:
/// every character, gadget and slot frame fully on screen and clear of the HUD (the level title,
/// the coins, the buttons); neighbouring slots far enough apart that the widest offered letter
/// plus <see cref="Margin"/> fits between their points; no letter, hung at any slot, touching
/// anything; characters at least <see cref="CharacterSpacing"/> apart; and every declared opening
/// (an item's <c>"opening"</c>: the gap between it and the named item) at least
/// <see cref="Margin"/> wider or narrower than every offered letter.
/// </summary>
public static class LayoutLint
{
    public const float Margin = 0.05f;

    /// <summary>
    /// Starts a finding that is listed but does not fail the level (yet): a character whose box
    /// reaches into a block. Boxes of turned blocks are loose, and levels 9 to 12 still have such
    /// spots; where a wall has a character's arm through it, a body falling outside can touch it.
    /// </summary>
    public const string Note = "note: ";
    public const float CharacterSpacing = 2f;
    const int Width = 540, Height = 960;

    /// <summary>What the lint measured of a level: the letters' sizes and the openings (for the catalogue and the report).</summary>
    public sealed record Measures(Dictionary<string, Vector2> LetterSizes, List<(string Left, string Right, float Gap)> Openings);

    /// <summary>The lint's findings (empty when the level passes) and what it measured.</summary>
    public static (List<string> Problems, Measures? Measured) Check(int level, LevelFile file, TextWriter? dump = null)
    {
        var problems = new List<string>();
        var dir = Directory.CreateTempSubdirectory("letterfall-lint-").FullName;
        try
        {
            using var host = GameHost.Create(new GameOptions
            {
                Headless = true, Quiet = true, ProfileDir = dir, Level = level, Width = Width, Height = Height,
                OpenScreen = "game", Frames = 60,
            });
            HeadlessHost.RunFrames(host);
            var scene = host.Scene;
            var con = scene.FindFirst<GameCon>();
            var cam = Camera.MainOf(scene);
            if (con?.Level is not levelData data || cam is null)
            {
                problems.Add("the level does not load (no level data or no camera)");
                return (problems, null);
            }
            var root = data.GameObject;
            var ui = UISystem.Of(scene);
            var items = ui.Layout();

            // The HUD: what the in-game screen draws, less the keyboard (it leaves once the word is in),
            // and the panels of the level title and the coins.
            var game = scene.FindFirst<gameUI>();
            var router = scene.FindFirst<UICon>();
            var hudRoots = new[] { game?.Transform, router?.level?.Transform.Parent, router?.coin?.Transform.Parent }
                .OfType<Transform>().ToList();
            var hud = new List<(string Name, Rect Box)>();
            var frames = new List<(string Name, Rect Box)>();
            var slotFrames = data.weizhiData?.weizhiPoss ?? new();
            foreach (var it in items)
            {
                var t = it.Graphic.Transform;
                var box = Rect.Of(it.BottomLeft, it.TopLeft, it.TopRight, it.BottomRight);
                int frame = slotFrames.FindIndex(f => f is not null && f.Transform == t);
                if (frame >= 0) frames.Add(($"slot frame {frame}", box));
                else if (hudRoots.FirstOrDefault(r => Under(t, r)) is Transform top && !(game?.jianpan is GameObject k && Under(t, k.Transform))
                         && it.Color.A > 0.05f && box.Area > 1)
                    hud.Add((Path(t, top.Parent ?? top), box));
            }
            dump?.WriteLine($"level {level}: HUD {string.Join("; ", hud.Select(h => $"{h.Name} {h.Box}"))}");

            void OnScreen(string what, Rect box)
            {
                if (box.MinX < -0.5f || box.MinY < -0.5f || box.MaxX > Width + 0.5f || box.MaxY > Height + 0.5f)
                    problems.Add($"{what} is not fully on screen ({box})");
                foreach (var (name, h) in hud)
                    if (box.Overlaps(h)) problems.Add($"{what} is under the HUD's {name} ({box} against {h})");
            }

            foreach (var (name, box) in frames) OnScreen(name, box);
            if (frames.Count != file.Slots.Count) problems.Add($"{frames.Count} slot frames are drawn for {file.Slots.Count} slots");

            var characters = root.GetComponentsInChildren<MonsterCon>(includeInactive: true);
            foreach (var c in characters)
                if (Solid(c.GameObject) is (Vector3, Vector3) b) OnScreen($"{(c.IsGirl ? "the girl" : c.Name)}", Project(cam, b));
            var gadgets = GadgetsOf(root, file);
            foreach (var g in gadgets)
                if (Solid(g) is (Vector3, Vector3) b) OnScreen($"gadget {g.Name}", Project(cam, b));

            for (int i = 0; i < characters.Length; i++)
                for (int j = i + 1; j < characters.Length; j++)
                {
                    var a = characters[i].Transform.Position;
                    var b = characters[j].Transform.Position;
                    float d = Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y));
                    if (d < CharacterSpacing - 1e-4f)
                        problems.Add($"{characters[i].Name} and {characters[j].Name} are {F(d)} apart (at least {F(CharacterSpacing)})");
                }

            // The letters the level offers, measured as they hang (the template's rotation).
            var sizes = new Dictionary<string, (Vector3 Min, Vector3 Max)>();
            foreach (var key in file.Keys.Select(k => k[..1].ToUpperInvariant()).Distinct())
            {
                var template = scene.Resources.LoadTemplate("Prefabs/zimu2/" + key);
                var letter = template is null ? null : scene.Instantiate(template);
                if (letter is null) { problems.Add($"no letter template for the key {key}"); continue; }
                letter.Transform.Position = Vector3.Zero;
                if (Solid(letter) is (Vector3, Vector3) lb) sizes[key] = lb;
                scene.DestroyImmediate(letter);
            }
            if (sizes.Count == 0) return (problems, null);
            float widest = sizes.Values.Max(s => s.Max.X - s.Min.X);
            float tallest = sizes.Values.Max(s => s.Max.Y - s.Min.Y);

            var order = Enumerable.Range(0, file.Slots.Count).OrderBy(i => file.Slots[i].X).ToList();
            for (int k = 1; k < order.Count; k++)
            {
                var a = file.Slots[order[k - 1]];
                var b = file.Slots[order[k]];
                double dx = b.X - a.X, dy = Math.Abs(b.Y - a.Y);
                if (dx < widest + Margin - 1e-4 && dy < tallest + Margin - 1e-4)
                    problems.Add($"slots {order[k - 1]} and {order[k]} are {F(dx)} apart: the widest letter ({F(widest)}) needs {F(widest + Margin)}");
            }

            // Parked letters touch nothing: every solid of the level against every offered letter at every slot.
            var solids = new List<(string Name, Vector3 Min, Vector3 Max)>();
            foreach (var col in root.GetComponentsInChildren<Collider>(includeInactive: false))
                if (!col.IsTrigger) solids.Add((Owner(col.Transform, root.Transform), col.Bounds.Min, col.Bounds.Max));
            // A character inside a block: its parts poke through the walls, where any falling body touches them (a note for now).
            foreach (var c in characters)
            {
                if (Solid(c.GameObject) is not (Vector3, Vector3) cb) continue;
                foreach (var (name, min, max) in solids)
                    if (name != c.Name && !name.StartsWith("Island", StringComparison.Ordinal) && Overlap(cb.Item1, cb.Item2, min, max)
                        && !characters.Any(o => o.Name == name))
                        problems.Add($"{Note}{(c.IsGirl ? "the girl" : c.Name)} ({F(cb.Item1.X)}..{F(cb.Item2.X)}, {F(cb.Item1.Y)}..{F(cb.Item2.Y)}) pokes into {name} ({F(min.X)}..{F(max.X)}, {F(min.Y)}..{F(max.Y)})");
            }
            for (int s = 0; s < file.Slots.Count; s++)
            {
                var p = new Vector3((float)file.Slots[s].X, (float)file.Slots[s].Y, 0);
                var touched = new SortedSet<string>(StringComparer.Ordinal);
                foreach (var (key, lb) in sizes)
                    foreach (var (name, min, max) in solids)
                        if (Overlap(p + lb.Min, p + lb.Max, min, max)) touched.Add($"{key} touches {name}");
                foreach (var t in touched) problems.Add($"slot {s}: a parked {t}");
            }

            // Openings declared in the level file.
            var openings = new List<(string, string, float)>();
            foreach (var (left, right) in file.Openings)
            {
                var l = Find(root, left);
                var r = Find(root, right);
                var lb = l is null ? null : Solid(l);
                var rb = r is null ? null : Solid(r);
                if (lb is not (Vector3, Vector3) a || rb is not (Vector3, Vector3) b)
                {
                    problems.Add($"opening {left}-{right}: no solid item of that name");
                    continue;
                }
                float gap = b.Min.X - a.Max.X;
                openings.Add((left, right, gap));
                if (gap <= 0) problems.Add($"opening {left}-{right}: {right} is not to the right of {left} ({F(gap)})");
                foreach (var (key, size) in sizes)
                {
                    float w = size.Max.X - size.Min.X;
                    if (MathF.Abs(gap - w) < Margin - 1e-4f)
                        problems.Add($"opening {left}-{right} is {F(gap)} wide: within {F(Margin)} of {key} ({F(w)} wide), so luck decides whether it passes");
                }
            }
            return (problems, new Measures(sizes.ToDictionary(kv => kv.Key, kv => new Vector2(kv.Value.Max.X - kv.Value.Min.X, kv.Value.Max.Y - kv.Value.Min.Y)), openings));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The objects of the level's template items that are neither blocks nor islands: its gadgets.</summary>
    static List<GameObject> GadgetsOf(GameObject root, LevelFile file)
    {
        var found = new List<GameObject>();
        foreach (var item in file.Items.Where(i => i.Kind == "template"))
            if (item.Name.Length > 0 && Find(root, item.Name) is GameObject g) found.Add(g);
        return found;
    }

    static GameObject? Find(GameObject root, string name)
    {
        foreach (var t in root.Transform.Children)
            if (t.Name == name) return t.GameObject;
        return null;
    }

    /// <summary>The union of an object's solid colliders (its own and its children's), or null.</summary>
    static (Vector3 Min, Vector3 Max)? Solid(GameObject obj)
    {
        (Vector3, Vector3)? box = null;
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            if (c.IsTrigger) continue;
            var (min, max) = c.Bounds;
            box = box is (Vector3 a, Vector3 b) ? (Vector3.Min(a, min), Vector3.Max(b, max)) : (min, max);
        }
        return box;
    }

    static Rect Project(Camera cam, (Vector3 Min, Vector3 Max) b)
    {
        var pts = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            var w = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = cam.WorldToScreenPoint(w);
            pts[i] = new Vector2(s.X, s.Y);
        }
        return Rect.Of(pts);
    }

    static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y && aMin.Z < bMax.Z && bMin.Z < aMax.Z;

    static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    static string Path(Transform t, Transform top)
    {
        var names = new List<string>();
        for (var p = t; p is not null && p != top; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The level item a collider belongs to: its ancestor just under the level root.</summary>
    static string Owner(Transform t, Transform root)
    {
        var p = t;
        while (p.Parent is not null && p.Parent != root) p = p.Parent;
        return p.Name;
    }

    static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A screen rectangle in pixels.</summary>
    public readonly record struct Rect(float MinX, float MinY, float MaxX, float MaxY)
    {
        public float Area => Math.Max(0, MaxX - MinX) * Math.Max(0, MaxY - MinY);

        public bool Overlaps(Rect o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;

        public static Rect Of(params Vector2[] points) => new(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{MinX:0},{MinY:0}..{MaxX:0},{MaxY:0}]");
    }
}
