using Letterfall.Engine;

namespace Letterfall;

/// <summary>
/// Thrown by <see cref="GameHost.Create"/> when the run cannot start as asked: the hosts print
/// the message as one line and leave with the exit code, before any frame runs.
/// </summary>
public sealed class StartRefusedException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The paths a run writes to, checked before the game starts, so a run never plays on and keeps
/// nothing: the profile folder (a folder, or one that can be made, and writable; its prefs.json
/// a regular file), and the --trace, --screenshot and --frame-log files (writable, and none of
/// the profile's own files).
/// </summary>
public static class StartChecks
{
    /// <summary>Why the run cannot start, or null when every path can serve.</summary>
    public static string? Refusal(GameOptions options, string profileDir)
    {
        if (ProfileFolderProblem(profileDir) is string profile) return $"profile folder '{profileDir}' {profile}";
        var prefs = UserDataPaths.PreferencesFile(profileDir);
        switch (PosixFiles.Stat(prefs))
        {
            case FileKind.Directory: return $"'{prefs}' is a folder, where the profile file should be; move it away or use another --profile";
            case FileKind.Special: return $"'{prefs}' is not a regular file; move it away or use another --profile";
        }
        if (OutputProblem("--trace", options.TracePath, profileDir) is string trace) return trace;
        if (OutputProblem("--screenshot", options.ScreenshotPath, profileDir) is string shot) return shot;
        if (OutputProblem("--frame-log", options.FrameLogPath, profileDir) is string frames) return frames;
        var outputs = new (string Option, string? Path)[] { ("--trace", options.TracePath), ("--screenshot", options.ScreenshotPath), ("--frame-log", options.FrameLogPath) };
        for (int i = 0; i < outputs.Length; i++)
            for (int j = i + 1; j < outputs.Length; j++)
                if (outputs[i].Path is string a && outputs[j].Path is string b && SamePath(Path.GetFullPath(a), Path.GetFullPath(b)))
                    return $"{outputs[i].Option} and {outputs[j].Option} name the same file '{a}'";
        return null;
    }

    static string? ProfileFolderProblem(string dir)
    {
        switch (PosixFiles.Stat(dir))
        {
            case FileKind.Regular or FileKind.Special: return "is not a folder";
            case FileKind.Missing:
                try { Directory.CreateDirectory(dir); }
                catch (Exception ex) { return $"cannot be created: {ex.Message}"; }
                break;
        }
        // One fixed name, so a run killed between the two steps leaves one stray file at most.
        return WriteProblem(Path.Combine(dir, ".write-test"), remove: true) is string why
            ? $"cannot be written: {why}" : null;
    }

    static string? OutputProblem(string option, string? path, string profileDir)
    {
        if (path is null) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) { return $"{option} '{path}' is not a usable path: {ex.Message}"; }
        if (IsProfileFile(full, profileDir))
            return $"{option} '{path}' is one of the profile's own files; write it elsewhere";
        var kind = PosixFiles.Stat(full);
        if (kind == FileKind.Directory) return $"{option} '{path}' is a folder";
        // A pipe or a device (/dev/stdout) is taken as it is; opening one to try it could block.
        if (kind == FileKind.Special) return null;
        var dir = Path.GetDirectoryName(full);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception ex) { return $"{option} '{path}': its folder cannot be created: {ex.Message}"; }
        return WriteProblem(full, remove: kind == FileKind.Missing) is string why ? $"{option} '{path}' cannot be written: {why}" : null;
    }

    // Opens for writing without truncating, so an existing file is left as it was.
    static string? WriteProblem(string path, bool remove)
    {
        try
        {
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (remove) File.Delete(path);
            return null;
        }
        catch (Exception ex) { return ex.Message; }
    }

    /// <summary>Whether the path is the profile's preferences, log, lock or analytics (links followed).</summary>
    static bool IsProfileFile(string full, string profileDir)
    {
        var resolved = Resolve(full);
        foreach (var own in OwnFiles(profileDir))
            if (SamePath(full, own) || SamePath(resolved, Resolve(own))) return true;
        var folder = Path.GetDirectoryName(resolved) ?? "";
        var name = Path.GetFileName(resolved);
        bool inProfile = SamePath(folder, Resolve(profileDir));
        bool inAnalytics = SamePath(Path.GetDirectoryName(folder) ?? "", Resolve(profileDir))
                           && Path.GetFileName(folder) == Services.LocalAnalyticsFiles.Folder;
        return inAnalytics || (inProfile && name.StartsWith(JsonFilePreferences.FileName + ".", StringComparison.Ordinal));
    }

    static IEnumerable<string> OwnFiles(string dir) =>
    [
        UserDataPaths.PreferencesFile(dir),
        Path.Combine(dir, FileLog.FileName),
        Path.Combine(dir, FileLog.PreviousFileName),
        Path.Combine(dir, ProfileLock.FileName),
        Path.Combine(dir, AdSettings.FileName),
    ];

    static string Resolve(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            if (target is not null) return Path.GetFullPath(target.FullName);
            // A link in a parent folder (a symlinked profile folder) counts too.
            var parent = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(parent) || parent == full) return full;
            var dirTarget = new DirectoryInfo(parent).ResolveLinkTarget(returnFinalTarget: true);
            return dirTarget is null ? full : Path.Combine(Path.GetFullPath(dirTarget.FullName), Path.GetFileName(full));
        }
        catch (IOException) { return path; }
    }

    static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);
}
