using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Letterfall.Engine;
using Letterfall.Game;

namespace Letterfall;

/// <summary>The headless host's last word: one JSON line about the run.</summary>
public static class SummaryLine
{
    static readonly JsonWriterOptions jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <param name="level">The profile's level number, null when no game data is loaded.</param>
    /// <param name="coins">The profile's coins, null when no game data is loaded.</param>
    public static string Build(int? level, int? coins, IRunSummary? run, int frames)
    {
        using var ms = new MemoryStream();
        using (var json = new Utf8JsonWriter(ms, jsonOptions))
        {
            json.WriteStartObject();
            WriteNullable(json, "level", level);
            if (run?.Template is string template) json.WriteString("template", template); else json.WriteNull("template");
            // Only when a template plays in place of a missing one, so the usual line stays as it was.
            if (run?.StandsInFor is string missing) json.WriteString("standsInFor", missing);
            if (run is null) json.WriteNull("outcome");
            else json.WriteString("outcome", run.Outcome switch { RunOutcome.Won => "won", RunOutcome.Lost => "lost", _ => "undecided" });
            WriteNullable(json, "turns", run?.Turns);
            WriteNullable(json, "monstersLeft", run?.MonstersLeft);
            WriteNullable(json, "slots", run?.Slots);
            if (run is null) json.WriteNull("candidates");
            else
            {
                json.WriteStartArray("candidates");
                foreach (var c in run.Candidates) json.WriteStringValue(c);
                json.WriteEndArray();
            }
            WriteNullable(json, "coins", coins);
            json.WriteNumber("frames", frames);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteNullable(Utf8JsonWriter json, string name, int? value)
    {
        if (value is int v) json.WriteNumber(name, v);
        else json.WriteNull(name);
    }
}
