using System.Globalization;
using System.Text;
using Letterfall.Engine;

namespace Letterfall.Bench;

/// <summary>
/// Writes every sound and music loop as WAV, with a table of their levels: duration, peak,
/// loudness (the loudest 100 ms, what the bank levels by), the RMS of the whole clip, that RMS
/// through a 500 Hz high-pass (a small speaker) and what the high-pass takes away, and the share
/// of energy above 10 kHz. The table goes to the console and to DIR/levels.md.
/// </summary>
static class SoundGallery
{
    public static int Run(string dir, string contentRoot)
    {
        Directory.CreateDirectory(dir);
        var rows = new StringBuilder();
        rows.AppendLine("| sound | group | s | peak dBFS | loudness dB | RMS dB | RMS >500 Hz dB | speaker loss dB | >10 kHz % |");
        rows.AppendLine("|---|---|--:|--:|--:|--:|--:|--:|--:|");
        var bank = new SoundBank(contentRoot);
        int failed = 0;
        foreach (var path in bank.Paths)
        {
            var clip = bank.Load(path);
            if (clip is null) { Console.Error.WriteLine($"{path}: failed"); failed++; continue; }
            WavFile.Write(Path.Combine(dir, path[SoundBank.PathPrefix.Length..] + ".wav"), clip);
            rows.AppendLine(Row(path, GroupOf(bank, path), clip));
        }
        foreach (var path in bank.MusicPaths)
        {
            var clip = bank.Load(path);
            if (clip is null) { Console.Error.WriteLine($"{path}: failed"); failed++; continue; }
            WavFile.Write(Path.Combine(dir, "music-" + path[SoundBank.MusicPrefix.Length..] + ".wav"), clip);
            rows.AppendLine(Row(path, "music", clip) + $" seam step {SeamStep(clip):0.0000} (largest step {LargestStep(clip):0.0000})");
        }
        var table = rows.ToString();
        Console.Write(table);
        File.WriteAllText(Path.Combine(dir, "levels.md"), table);
        Console.WriteLine($"{bank.Paths.Count} sounds and {bank.MusicPaths.Count} loops written to {Path.GetFullPath(dir)}");
        return failed == 0 ? 0 : 1;
    }

    static string GroupOf(SoundBank bank, string path)
    {
        var recipe = bank.Recipe(path);
        return recipe is null ? "?" : recipe.Group == SoundGroup.UI ? "ui" : "play";
    }

    static string Row(string path, string group, AudioClip clip)
    {
        var s = clip.Samples;
        var hp = SoundMeter.HighPassed(s, clip.SampleRate);
        return string.Create(CultureInfo.InvariantCulture,
            $"| {path} | {group} | {clip.Length:0.00} | {SoundMeter.Db(SoundMeter.Peak(s)):0.0} | {SoundMeter.Db(SoundMeter.Loudness(s, clip.SampleRate)):0.0} | " +
            $"{SoundMeter.Db(SoundMeter.Rms(s)):0.0} | {SoundMeter.Db(SoundMeter.Rms(hp)):0.0} | {SoundMeter.SpeakerLossDb(s, clip.SampleRate):0.0} | " +
            $"{100 * SoundMeter.EnergyAbove(s, clip.SampleRate, 10000):0.00} |");
    }

    // The jump from the last sample back to the first, against the largest jump inside the loop.
    static float SeamStep(AudioClip clip) => MathF.Abs(clip.Samples[0] - clip.Samples[^1]);

    static float LargestStep(AudioClip clip)
    {
        float max = 0;
        for (int i = 1; i < clip.Samples.Length; i++) max = MathF.Max(max, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        return max;
    }
}
