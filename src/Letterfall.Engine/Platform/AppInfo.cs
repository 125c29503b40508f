using System.Reflection;
using System.Runtime.InteropServices;

namespace Letterfall.Engine;

/// <summary>The application's name, version and platform, as analytics and the options screen show them.</summary>
public static class AppInfo
{
    public const string ProductName = "Letterfall";

    static string? version;

    /// <summary>The entry assembly's informational version without the source-revision suffix.</summary>
    public static string Version => version ??= ReadVersion(Assembly.GetEntryAssembly());

    public static string Platform =>
        OperatingSystem.IsLinux() ? "Linux" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "macOS" :
        RuntimeInformation.OSDescription;

    internal static string ReadVersion(Assembly? assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
