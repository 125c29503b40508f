/*
 * Tests how a scene hands out services by interface and how it reports one that is missing. A
 * component asks for its clock in Awake, which runs inside AddComponent, so the service must be
 * set or removed before the component is added. Each test makes its own scene, while the
 * constructor and Dispose capture the shared log around it.
 */
using Letterfall.Engine;

namespace Letterfall.Engine.Tests;

/// <summary>Services by interface: optional ones may be absent, required ones fail loudly when they are.</summary>
public sealed class SceneServicesTests : IDisposable
{
    interface IClock { double Now { get; } }

    sealed class FixedClock : IClock { public double Now => 4; }

    sealed class NeedsClock : Behaviour
    {
        /// <summary>
        /// Starts at a value the clock never returns, so -1 afterwards proves that Awake didn't get
        /// past Require.
        /// </summary>
        public double Seen = -1;

        public override void Awake() => Seen = Scene.Require<IClock>(this).Now;
    }

    readonly MemoryLogSink log = new();
    readonly bool wasQuiet = Log.Quiet;

    public SceneServicesTests()
    {
        Log.AddSink(log);
        Log.Quiet = true;
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.Quiet = wasQuiet;
    }

    [Fact]
    public void A_required_service_that_is_there_is_returned_and_nothing_is_reported()
    {
        var scene = new Scene();
        scene.SetService<IClock>(new FixedClock());
        var c = new GameObject(scene, "C").AddComponent<NeedsClock>();
        Assert.Equal(4, c.Seen);
        Assert.Empty(scene.MissingServices);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Components A and B miss the same service for the same requirer type, which makes one list
    /// entry and one log line. The direct call names no requirer and so adds a second entry. In
    /// Awake the engine catches the exception, so AddComponent still returns; the direct call lets
    /// it reach the test.
    /// </summary>
    [Fact]
    public void A_missing_required_service_is_logged_once_named_with_its_requirer_and_kept_for_the_host()
    {
        var scene = new Scene();
        scene.SetService<IClock>(new FixedClock());
        scene.RemoveService<IClock>();
        Assert.Null(scene.GetService<IClock>());

        var first = new GameObject(scene, "A").AddComponent<NeedsClock>();
        new GameObject(scene, "B").AddComponent<NeedsClock>();
        var thrown = Assert.Throws<MissingServiceException>(() => scene.Require<IClock>());

        Assert.Equal(-1, first.Seen);   // the callback stopped at the missing service
        Assert.Equal(["IClock (required by NeedsClock)", "IClock"], scene.MissingServices);
        Assert.Equal("IClock", thrown.Service);
        // Matches the full text, so other log lines, such as a report of the failed Awake, don't
        // affect the count.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message == "scene: missing service IClock (required by NeedsClock): the host did not provide it");
    }
}
