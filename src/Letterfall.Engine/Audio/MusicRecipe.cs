using System.Globalization;
using System.Text.Json;

namespace Letterfall.Engine;

/// <summary>One part of a loop: a voice (a sound layer without timing) and the notes it plays.</summary>
public sealed class MusicTrack
{
    public SoundLayer Voice = new();
    /// <summary>Share of a note's steps the note is held before its release.</summary>
    public float Gate = 0.85f;
    /// <summary>One entry per step, the pattern repeated over the loop; each note with its length in steps.</summary>
    public readonly List<(int Step, float Freq, int Steps)> Notes = new();
    public int PatternSteps;
}

/// <summary>
/// A music loop as data: a tempo, a number of bars and tracks of notes written on a step grid,
/// e.g. "C5 - E5 . | G5+C6 - - -": a note (or notes joined by '+') starts on its step, '-' holds
/// it one step longer, '.' rests, '|' only marks a bar. A shorter pattern repeats over the loop.
/// </summary>
public sealed class MusicRecipe
{
    public float Bpm = 100;
    public int Bars = 16, BeatsPerBar = 4, StepsPerBeat = 2;
    /// <summary>RMS of the whole loop, dBFS: under the effects' loudness.</summary>
    public float LevelDb = -26f;
    public float EchoDelay, EchoFeedback;
    public readonly List<MusicTrack> Tracks = new();

    public int LoopSteps => Bars * BeatsPerBar * StepsPerBeat;

    public float StepSeconds => 60f / Bpm / StepsPerBeat;

    public float LoopSeconds => LoopSteps * StepSeconds;

    /// <summary>Reads a loop; null (logged) when it is not JSON or plays no note.</summary>
    public static MusicRecipe? Parse(string json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            Log.Error($"music '{name}': not valid JSON ({ex.Message})");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"music '{name}': the recipe must be a JSON object");
                return null;
            }
            var recipe = new MusicRecipe
            {
                Bpm = Math.Clamp(Number(root, "bpm", 100, name), 40, 240),
                Bars = (int)Math.Clamp(Number(root, "bars", 16, name), 1, 64),
                BeatsPerBar = (int)Math.Clamp(Number(root, "beats", 4, name), 2, 7),
                StepsPerBeat = (int)Math.Clamp(Number(root, "steps", 2, name), 1, 4),
                LevelDb = Math.Clamp(Number(root, "level", -26, name), -40, -12),
            };
            if (recipe.LoopSeconds > 90)
            {
                int bars = Math.Max(1, (int)(90 / (recipe.BeatsPerBar * 60f / recipe.Bpm)));
                Log.Warn($"music '{name}': a loop of {recipe.LoopSeconds:0} s is too long, cut to {bars} bars");
                recipe.Bars = bars;
            }
            if (root.TryGetProperty("echo", out var echo) && echo.ValueKind == JsonValueKind.Object)
            {
                // In steps, so the echo stays on the beat at any tempo.
                recipe.EchoDelay = Math.Clamp(Number(echo, "steps", 3, name), 1, 16) * recipe.StepSeconds;
                recipe.EchoFeedback = Math.Clamp(Number(echo, "feedback", 0.25f, name), 0f, 0.7f);
            }
            if (root.TryGetProperty("tracks", out var tracks) && tracks.ValueKind == JsonValueKind.Array)
                foreach (var t in tracks.EnumerateArray())
                    if (ParseTrack(t, name) is MusicTrack track) recipe.Tracks.Add(track);
            if (recipe.Tracks.Count == 0)
            {
                Log.Error($"music '{name}': no track plays a note");
                return null;
            }
            return recipe;
        }
    }

    static MusicTrack? ParseTrack(JsonElement t, string name)
    {
        if (t.ValueKind != JsonValueKind.Object) { Log.Warn($"music '{name}': a track is not an object, skipped"); return null; }
        var track = new MusicTrack { Gate = Math.Clamp(Number(t, "gate", 0.85f, name), 0.05f, 1f) };
        if (t.TryGetProperty("voice", out var voice) && voice.ValueKind == JsonValueKind.Object)
        {
            // The voice is read as a one-layer sound, so every sound field works in music too.
            var layer = SoundRecipe.Parse($$"""{ "layers": [ {{voice.GetRawText()}} ] }""", name);
            if (layer is not null) track.Voice = layer.Layers[0];
        }
        var text = t.TryGetProperty("notes", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
        int step = 0;
        var open = new List<int>();
        foreach (var token in text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            if (token == "-")
            {
                foreach (var k in open) track.Notes[k] = track.Notes[k] with { Steps = track.Notes[k].Steps + 1 };
                step++;
                continue;
            }
            open.Clear();
            if (token != ".")
            {
                foreach (var note in token.Split('+'))
                {
                    float? hz = SoundRecipe.NoteFrequency(note);
                    if (hz is null && float.TryParse(note, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is > 10 and < 20000) hz = f;
                    if (hz is null) { Log.Warn($"music '{name}': '{note}' is not a note, rested"); continue; }
                    open.Add(track.Notes.Count);
                    track.Notes.Add((step, hz.Value, 1));
                }
            }
            step++;
        }
        track.PatternSteps = step;
        return track.Notes.Count > 0 ? track : null;
    }

    static float Number(JsonElement e, string key, float def, string name)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return (float)d;
        Log.Warn($"music '{name}': '{key}' should be a number, using {def.ToString(CultureInfo.InvariantCulture)}");
        return def;
    }
}
