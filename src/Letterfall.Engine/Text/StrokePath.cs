using System.Globalization;
using System.Numerics;

namespace Letterfall.Engine;

/// <summary>
/// Reads one stroke of the typeface's path text: "M x y" moves, "L x y" draws a line,
/// "A cx cy rx ry from to" draws an elliptical arc in degrees (counter-clockwise positive),
/// cut into chords of at most <see cref="ArcStepDegrees"/>. An arc that does not start at the
/// current point is joined to it by a line.
/// </summary>
public static class StrokePath
{
    public const float ArcStepDegrees = 7.5f;

    const float SnapDistance = 0.02f;

    /// <summary>The polyline of one stroke, or throws <see cref="FormatException"/> with what is wrong.</summary>
    public static Vector2[] Parse(string path)
    {
        var tokens = path.Split((char[])[' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var points = new List<Vector2>();
        int i = 0;
        while (i < tokens.Length)
        {
            string cmd = tokens[i++];
            switch (cmd)
            {
                case "M":
                    if (points.Count > 0) throw new FormatException("M inside a stroke (start a new stroke instead)");
                    points.Add(new Vector2(Num(tokens, ref i), Num(tokens, ref i)));
                    break;
                case "L":
                    Add(points, new Vector2(Num(tokens, ref i), Num(tokens, ref i)));
                    break;
                case "A":
                {
                    float cx = Num(tokens, ref i), cy = Num(tokens, ref i), rx = Num(tokens, ref i), ry = Num(tokens, ref i);
                    float from = Num(tokens, ref i), to = Num(tokens, ref i);
                    if (rx <= 0 || ry <= 0) throw new FormatException("arc radius must be positive");
                    if (MathF.Abs(to - from) > 720) throw new FormatException("arc sweeps more than two turns");
                    // An arc starting a hair from the pen replaces the pen's last point, so no sliver segment kinks the join.
                    var start = new Vector2(cx + rx * MathF.Cos(from * MathF.PI / 180f), cy + ry * MathF.Sin(from * MathF.PI / 180f));
                    if (points.Count > 1 && Vector2.Distance(points[^1], start) < SnapDistance) points[^1] = start;
                    int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / ArcStepDegrees - 1e-4f));
                    for (int k = 0; k <= steps; k++)
                    {
                        float a = (from + (to - from) * k / steps) * MathF.PI / 180f;
                        Add(points, new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
                    }
                    break;
                }
                default:
                    throw new FormatException($"unknown command '{cmd}'");
            }
        }
        if (points.Count == 0) throw new FormatException("empty stroke");
        return points.ToArray();
    }

    static void Add(List<Vector2> points, Vector2 p)
    {
        // Skip repeats (an arc starting where the last command ended).
        if (points.Count > 0 && Vector2.DistanceSquared(points[^1], p) < 1e-8f) return;
        points.Add(p);
    }

    static float Num(string[] tokens, ref int i)
    {
        if (i >= tokens.Length) throw new FormatException("missing number");
        string t = tokens[i++];
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"'{t}' is not a number");
        return v;
    }
}
