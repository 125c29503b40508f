/*
 * Drives particle effects frame by frame through a scene and checks how they start, emit, stop and
 * fill their pool. Effect builds a scene with one effect after resetting the shared clock and
 * random source, and Run advances it at 60 frames a second. Tests then read the effect's state
 * and, for switching on and off, the scene's render list.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>
    /// Time and Rand are static, so both are reset first; without that, results would depend on the
    /// tests run before. The position is off the origin so that particles born at the wrong place
    /// show up.
    /// </summary>
    static (Scene Scene, ParticleEffect Fx) Effect(ParticleKind kind, bool loop = false, float duration = 1f)
    {
        Time.Reset();
        Rand.Seed(3);
        var scene = new Scene();
        var go = new GameObject(scene, "FX");
        go.Transform.Position = new Vector3(1, 2, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Kind = kind;
        fx.Loop = loop;
        fx.Duration = duration;
        return (scene, fx);
    }

    static void Run(Scene scene, float seconds)
    {
        // Rounding guards against a product just under a whole number, which a plain cast would
        // cut by a frame; 0.4 s gives 24 frames.
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) scene.RunFrame(1f / 60);
    }

    [Theory]
    [InlineData(ParticleKind.Smoke)]
    [InlineData(ParticleKind.Hit)]
    [InlineData(ParticleKind.Explosion)]
    [InlineData(ParticleKind.Ribbons)]
    public void A_burst_plays_on_start_then_dies_out(ParticleKind kind)
    {
        var (scene, fx) = Effect(kind);
        scene.RunFrame(1f / 60);
        Assert.True(fx.IsPlaying);
        Assert.True(fx.Count > 5, $"{fx.Count} particles");
        Assert.All(fx.Live.ToArray(), p => Assert.True(Vector3.Distance(p.Position, new Vector3(1, 2, 0)) < 1.5f));
        Run(scene, 4f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.Count);
    }

    [Theory]
    [InlineData(ParticleKind.Fire)]
    [InlineData(ParticleKind.Wind)]
    public void Continuous_kinds_emit_for_their_duration_or_until_stopped(ParticleKind kind)
    {
        var (scene, fx) = Effect(kind, duration: 0.5f);
        // Frame 24 lies inside the 0.5 s duration; two more seconds cover its end and the lives of
        // the last particles.
        Run(scene, 0.4f);
        Assert.True(fx.IsEmitting && fx.Count > 3);
        Run(scene, 2f);
        Assert.False(fx.IsPlaying);

        var (looping, loopFx) = Effect(kind, loop: true, duration: 0.5f);
        Run(looping, 3f);
        Assert.True(loopFx.IsEmitting && loopFx.Count > 3);
        loopFx.Stop();
        Assert.False(loopFx.IsEmitting);
        Assert.True(loopFx.IsPlaying, "live particles finish their lives after Stop");
        Run(looping, 2f);
        Assert.False(loopFx.IsPlaying);
        loopFx.Play();
        // With clear, live particles go at once, whereas the plain Stop above lets them finish.
        loopFx.Stop(clear: true);
        Assert.False(loopFx.IsPlaying);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Particle[] Snapshot()
        {
            // Effect seeds again on each call, so both snapshots start from the same state. The 78
            // frames span more than four loops of 0.3 s.
            var (scene, fx) = Effect(ParticleKind.Explosion, loop: true, duration: 0.3f);
            Run(scene, 1.3f);
            return fx.Live.ToArray();
        }
        var a = Snapshot();
        var b = Snapshot();
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_full_pool_replaces_the_oldest_instead_of_growing()
    {
        var (scene, fx) = Effect(ParticleKind.Ribbons, loop: true, duration: 0.2f);
        // Ten loops of 0.2 s at this rate ask for more than the pool holds, and the count must end
        // exactly at the limit.
        fx.Rate = 10;
        Run(scene, 2f);
        Assert.Equal(fx.MaxParticles, fx.Count);
    }

    [Fact]
    public void Switching_an_effect_off_clears_it_and_on_again_replays_it()
    {
        var (scene, fx) = Effect(ParticleKind.Smoke);
        scene.RunFrame(1f / 60);
        // No frame runs between the switch and the checks, so both changes must take effect at
        // once.
        fx.GameObject.SetActive(false);
        Assert.False(fx.IsPlaying);
        Assert.DoesNotContain(fx, RenderWorld.Of(scene).Particles);
        fx.GameObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        Assert.Contains(fx, RenderWorld.Of(scene).Particles);
    }
}
