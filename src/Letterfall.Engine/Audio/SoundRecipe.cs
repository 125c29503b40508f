using System.Globalization;
using System.Text.Json;

namespace Letterfall.Engine;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

public enum FilterKind { None, LowPass, HighPass, BandPass }

public enum SweepCurve { Exponential, Linear }

/// <summary>Which loudness a sound is levelled to: play sounds carry over the game, UI sounds sit under them.</summary>
public enum SoundGroup { Play, UI }

/// <summary>A resonant filter with a cutoff that glides over the layer.</summary>
public struct LayerFilter
{
    public FilterKind Kind;
    public float Cutoff, CutoffEnd, Resonance;

    public static readonly LayerFilter None = new() { Kind = FilterKind.None, Cutoff = 2000, CutoffEnd = 2000, Resonance = 0.7f };
}

/// <summary>One voice of a sound: an oscillator with a pitch sweep, an envelope and a filter.</summary>
public sealed class SoundLayer
{
    public Waveform Wave = Waveform.Sine;
    /// <summary>Seconds from the start of the sound.</summary>
    public float Start;
    /// <summary>Hz at the start and at the end of the sweep.</summary>
    public float Freq = 440, FreqEnd = float.NaN;
    /// <summary>Seconds the sweep takes; NaN sweeps over the whole layer.</summary>
    public float SweepTime = float.NaN;
    public SweepCurve Sweep = SweepCurve.Exponential;
    /// <summary>Seconds the note is held before its release.</summary>
    public float Length = 0.2f;
    public float Attack = 0.005f, Decay = 0.05f, Sustain = 0.7f, Release = 0.1f;
    public float Volume = 1;
    /// <summary>Share of the period the square wave is high.</summary>
    public float Duty = 0.5f;
    public float VibratoRate, VibratoDepth;
    /// <summary>Soft saturation: 1 is clean, larger is rounder and louder.</summary>
    public float Drive = 1;
    public LayerFilter Filter = LayerFilter.None;
    /// <summary>A second filter after the first: a high-pass and a low-pass make a band.</summary>
    public LayerFilter Filter2 = LayerFilter.None;
    public int NoiseSeed = 1;

    public float End => Start + Length + Release;

    public SoundLayer Copy() => (SoundLayer)MemberwiseClone();
}

/// <summary>A sound effect as data: layers mixed, then echo, then levelled to its group's loudness.</summary>
public sealed class SoundRecipe
{
    public readonly List<SoundLayer> Layers = new();
    public SoundGroup Group = SoundGroup.Play;
    /// <summary>dB above or below the group's loudness: a small correction by ear, not a level.</summary>
    public float TrimDb;
    public float EchoDelay, EchoFeedback;
    /// <summary>Seconds of echo tail kept after the last layer ends.</summary>
    public float Tail;

    /// <summary>
    /// Reads a recipe. Unknown or bad values are logged and replaced by defaults; null only when
    /// the text is not JSON or has no usable layer.
    /// </summary>
    public static SoundRecipe? Parse(string json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            Log.Error($"sound '{name}': not valid JSON ({ex.Message})");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"sound '{name}': the recipe must be a JSON object");
                return null;
            }
            var recipe = new SoundRecipe
            {
                Group = Enum(root, "group", SoundGroup.Play, name),
                TrimDb = Math.Clamp(Number(root, "trim", 0, name), -6f, 3f),
            };
            if (root.TryGetProperty("echo", out var echo) && echo.ValueKind == JsonValueKind.Object)
            {
                recipe.EchoDelay = Math.Clamp(Number(echo, "delay", 0.1f, name), 0.005f, 1f);
                recipe.EchoFeedback = Math.Clamp(Number(echo, "feedback", 0.3f, name), 0f, 0.9f);
                recipe.Tail = Math.Clamp(Number(echo, "tail", recipe.EchoDelay * 3, name), 0f, 3f);
            }
            if (root.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Array)
            {
                foreach (var l in layers.EnumerateArray())
                {
                    if (l.ValueKind != JsonValueKind.Object) { Log.Warn($"sound '{name}': a layer is not an object, skipped"); continue; }
                    recipe.Layers.Add(ParseLayer(l, name));
                }
            }
            if (recipe.Layers.Count == 0)
            {
                Log.Error($"sound '{name}': the recipe has no layers");
                return null;
            }
            return recipe;
        }
    }

    static SoundLayer ParseLayer(JsonElement e, string name)
    {
        var l = new SoundLayer();
        l.Wave = Enum(e, "wave", l.Wave, name);
        l.Start = Math.Clamp(Number(e, "start", 0, name), 0, 10);
        l.Freq = Math.Clamp(Pitch(e, "freq", l.Freq, name), 10, 20000);
        l.FreqEnd = e.TryGetProperty("freqEnd", out _) ? Math.Clamp(Pitch(e, "freqEnd", l.Freq, name), 10, 20000) : l.Freq;
        l.SweepTime = e.TryGetProperty("sweepTime", out _) ? Math.Clamp(Number(e, "sweepTime", 0.1f, name), 0.001f, 10) : float.NaN;
        l.Sweep = Enum(e, "sweep", l.Sweep, name);
        l.Length = Math.Clamp(Number(e, "length", l.Length, name), 0.001f, 10);
        l.Attack = Math.Clamp(Number(e, "attack", l.Attack, name), 0, 5);
        l.Decay = Math.Clamp(Number(e, "decay", l.Decay, name), 0, 5);
        l.Sustain = Math.Clamp(Number(e, "sustain", l.Sustain, name), 0, 1);
        l.Release = Math.Clamp(Number(e, "release", l.Release, name), 0.001f, 5);
        l.Volume = Math.Clamp(Number(e, "volume", l.Volume, name), 0, 4);
        l.Duty = Math.Clamp(Number(e, "duty", l.Duty, name), 0.05f, 0.95f);
        l.VibratoRate = Math.Clamp(Number(e, "vibratoRate", 0, name), 0, 100);
        l.VibratoDepth = Math.Clamp(Number(e, "vibratoDepth", 0, name), 0, 12);
        l.Drive = Math.Clamp(Number(e, "drive", 1, name), 1, 20);
        l.NoiseSeed = (int)Number(e, "seed", 1, name);
        l.Filter = ParseFilter(e, "filter", name);
        l.Filter2 = ParseFilter(e, "filter2", name);
        return l;
    }

    static LayerFilter ParseFilter(JsonElement e, string key, string name)
    {
        var filter = LayerFilter.None;
        if (!e.TryGetProperty(key, out var f) || f.ValueKind != JsonValueKind.Object) return filter;
        filter.Kind = Enum(f, "type", FilterKind.LowPass, name);
        filter.Cutoff = Math.Clamp(Number(f, "cutoff", filter.Cutoff, name), 20, 20000);
        filter.CutoffEnd = f.TryGetProperty("cutoffEnd", out _) ? Math.Clamp(Number(f, "cutoffEnd", filter.Cutoff, name), 20, 20000) : filter.Cutoff;
        filter.Resonance = Math.Clamp(Number(f, "resonance", filter.Resonance, name), 0.5f, 8);
        return filter;
    }

    static float Number(JsonElement e, string key, float def, string name)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return (float)d;
        Log.Warn($"sound '{name}': '{key}' should be a number, using {def.ToString(CultureInfo.InvariantCulture)}");
        return def;
    }

    /// <summary>A frequency in Hz, or a note name like "C5", "F#4", "Bb3" (A4 = 440 Hz).</summary>
    static float Pitch(JsonElement e, string key, float def, string name)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind == JsonValueKind.String && NoteFrequency(v.GetString() ?? "") is float hz) return hz;
        return Number(e, key, def, name);
    }

    public static float? NoteFrequency(string note)
    {
        note = note.Trim();
        if (note.Length < 2) return null;
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => int.MinValue,
        };
        if (semis == int.MinValue) return null;
        int i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return null;
        if (octave is < 0 or > 9) return null;
        return 440f * MathF.Pow(2f, (semis + 12 * (octave - 4)) / 12f);
    }

    static T Enum<T>(JsonElement e, string key, T def, string name) where T : struct, System.Enum
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (text is not null)
        {
            // "lowpass", "low-pass" and "LowPass" all read the same.
            var key2 = text.Replace("-", "").Replace("_", "");
            if (key2.Equals("exp", StringComparison.OrdinalIgnoreCase)) key2 = "Exponential";
            if (System.Enum.TryParse<T>(key2, ignoreCase: true, out var value) && System.Enum.IsDefined(value)) return value;
        }
        Log.Warn($"sound '{name}': unknown {key} '{v}', using {def}");
        return def;
    }
}
