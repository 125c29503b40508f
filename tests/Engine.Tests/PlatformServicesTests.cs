/*
 * Exercises the engine's contact with the machine: the log file, the user data folder, the app's
 * name and version, and network reachability. File tests work in a temp folder made by the
 * constructor and removed by Dispose; xUnit builds a new instance for each test case, so no case
 * sees another's files. The XDG test changes a process-wide environment variable and restores it
 * in a finally block. Reachability is judged on hand-made link lists passed to Classify, so those
 * results don't depend on the network of the machine running them.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Text;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// The random part keeps instances apart when several run at once or an earlier run left its
    /// folder behind.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "lf-platform-" + Guid.NewGuid().ToString("N"));

    public PlatformServicesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not turn a passing test into a
        // failure.
        try { Directory.Delete(dir, recursive: true); } catch { }
    }

    [Fact]
    public void The_log_keeps_the_previous_run_and_writes_utf8_lines_at_once()
    {
        // Disposed before the second Open, which moves this run's line into player-prev.log and
        // starts player.log afresh.
        using (var first = FileLog.Open(dir)) first.Write(LogLevel.Info, "run one");

        using var log = FileLog.Open(dir);
        log.Write(LogLevel.Warning, "第一次进入第一关");
        log.Write(LogLevel.Error, "boom");

        // Readable while still open: every line is flushed as it is written.
        string now;
        // The log still holds the file open for writing, so the reader has to share write access;
        // a stricter share mode can be refused.
        using (var s = new FileStream(Path.Combine(dir, "player.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(s, Encoding.UTF8))
            now = r.ReadToEnd();
        // The final newline would leave an empty last piece, so empty entries are dropped. A count
        // of 2 also shows that "run one" is not in the new file.
        var lines = now.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("WARN", lines[0]);
        Assert.EndsWith("第一次进入第一关", lines[0]);
        Assert.Contains("ERROR", lines[1]);
        // 0xEF is the first byte of a UTF-8 byte order mark. Raw bytes are read because
        // ReadAllText would strip the mark unseen.
        Assert.NotEqual(0xEF, File.ReadAllBytes(Path.Combine(dir, "player-prev.log"))[0]);
        Assert.EndsWith("run one\n", File.ReadAllText(Path.Combine(dir, "player-prev.log")));
    }

    [Fact]
    public void The_log_stops_at_its_cap_with_one_final_line()
    {
        using (var log = FileLog.Open(dir, maxBytes: 400))
        {
            // The messages alone come to 1390 bytes (10 of 13 bytes, 90 of 14, as each Chinese
            // character takes 3), far past the cap of 400.
            for (int i = 0; i < 100; i++) log.Write(LogLevel.Info, $"line {i} 日志");
            Assert.True(log.IsCapped);
        }
        var text = File.ReadAllText(Path.Combine(dir, "player.log"));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("size limit", lines[^1]);
        Assert.Single(lines, l => l.Contains("size limit"));
        // The closing notice may go past the cap, hence 200 bytes of slack above; the lower bound
        // shows that lines were written before the cap was reached.
        Assert.InRange(Encoding.UTF8.GetByteCount(text), 200, 400 + 200);
        Assert.DoesNotContain("line 99", text);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_writes_nothing_and_never_throws()
    {
        // An ordinary file stands where the folder should be, so no log can be created inside it.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        using var log = FileLog.Open(blocker);
        Assert.False(log.IsOpen);
        log.Write(LogLevel.Error, "nowhere");
    }

    /// <summary>
    /// A null expectation stands for the fallback under the home folder, which differs per machine
    /// and is built in the test.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/letterfall")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void The_data_folder_follows_XDG_DATA_HOME_when_it_is_absolute(string xdg, string? expected)
    {
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "letterfall"), UserDataPaths.DefaultDataDir());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public void A_profile_folder_overrides_the_default_and_is_made()
    {
        var profile = Path.Combine(dir, "p1");
        // Resolve returns the path and also creates the folder, which did not exist before this
        // call.
        Assert.Equal(profile, UserDataPaths.Resolve(profile));
        Assert.True(Directory.Exists(profile));
        Assert.Equal(Path.Combine(profile, "prefs.json"), UserDataPaths.PreferencesFile(profile));
    }

    [Fact]
    public void App_info_names_the_product_and_reads_the_informational_version()
    {
        Assert.Equal("Letterfall", AppInfo.ProductName);
        Assert.False(string.IsNullOrWhiteSpace(AppInfo.Platform));
        Assert.False(string.IsNullOrWhiteSpace(AppInfo.Version));
        // In semantic versioning a plus sign starts the build metadata, which must be cut from the
        // version shown.
        Assert.DoesNotContain("+", AppInfo.ReadVersion(typeof(AppInfo).Assembly));
        Assert.Equal("0.0.0", AppInfo.ReadVersion(null));
    }

    static MachineNetworkInfo.NetworkLink Link(string name, NetworkInterfaceType type, string address,
        OperationalStatus status = OperationalStatus.Up) =>
        new(name, type, status, new[] { IPAddress.Parse(address) });

    /// <summary>
    /// Link-local addresses (169.254.x.x and fe80::) count as no connection, and neither do
    /// loopback or links that are down. The wwan0 row of type Unknown must still come out as
    /// carrier data, so the interface type alone can't decide. When carrier and local links are
    /// both usable, the local one wins.
    /// </summary>
    public static TheoryData<MachineNetworkInfo.NetworkLink[], NetworkReachability> Networks => new()
    {
        { Array.Empty<MachineNetworkInfo.NetworkLink>(), NetworkReachability.NotReachable },
        { new[] { Link("lo", NetworkInterfaceType.Loopback, "127.0.0.1") }, NetworkReachability.NotReachable },
        { new[] { Link("lo", NetworkInterfaceType.Loopback, "::1"), Link("eth0", NetworkInterfaceType.Ethernet, "192.168.1.5") }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Link("eth0", NetworkInterfaceType.Ethernet, "169.254.3.3") }, NetworkReachability.NotReachable },
        { new[] { Link("eth0", NetworkInterfaceType.Ethernet, "fe80::1") }, NetworkReachability.NotReachable },
        { new[] { Link("eth0", NetworkInterfaceType.Ethernet, "2001:db8::5") }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Link("eth0", NetworkInterfaceType.Ethernet, "10.0.0.2", OperationalStatus.Down) }, NetworkReachability.NotReachable },
        { new[] { Link("wlan0", NetworkInterfaceType.Wireless80211, "10.0.0.2") }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Link("ppp0", NetworkInterfaceType.Ppp, "100.64.0.9") }, NetworkReachability.ReachableViaCarrierDataNetwork },
        { new[] { Link("wwan0", NetworkInterfaceType.Unknown, "100.64.0.9") }, NetworkReachability.ReachableViaCarrierDataNetwork },
        { new[] { Link("wwan0", NetworkInterfaceType.Wwanpp, "100.64.0.9"), Link("eth0", NetworkInterfaceType.Ethernet, "10.0.0.2") }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Link("ppp0", NetworkInterfaceType.Ppp, "169.254.0.9"), Link("eth0", NetworkInterfaceType.Ethernet, "fe80::2") }, NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void Reachability_comes_from_usable_interfaces(MachineNetworkInfo.NetworkLink[] links, NetworkReachability expected)
    {
        Assert.Equal(expected, MachineNetworkInfo.Classify(links));
    }

    [Fact]
    public void Offline_forces_not_reachable()
    {
        // The forced answer is the same on any machine, so it can be compared exactly.
        Assert.Equal(NetworkReachability.NotReachable, new MachineNetworkInfo(forceOffline: true).Reachability);
        // The machine's own answer is one of the three; asking must never throw.
        Assert.True(Enum.IsDefined(new MachineNetworkInfo().Reachability));
    }
}
