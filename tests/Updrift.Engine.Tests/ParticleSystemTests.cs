/*
 * Checks how a particle system emits, moves, ages and drops its particles, with time moved by
 * hand. `NewSystem` builds a one-emitter scene, applies the test's settings and loads it; the test
 * then calls `Play` and moves time on with `Run` or `Advance`. Lifetimes are mostly set longer
 * than the run, so that counts show emission alone. The last test drives two systems through their
 * scene's shared ticker instead.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Engine.Tests;

public class ParticleSystemTests
{
    /// <summary>
    /// The settings go in before the scene loads. The seed is fixed first, so a run can be
    /// repeated, and `setup` may still replace it.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setup = null, Vector3? at = null)
    {
        var scene = new Scene("particles");
        var o = scene.CreateRoot("Emitter");
        if (at.HasValue) o.Transform.Position = at.Value;
        var ps = o.Add<ParticleSystem>();
        ps.Seed = 7;
        setup?.Invoke(ps);
        scene.Load();
        return ps;
    }

    private static void Run(ParticleSystem ps, float seconds, float dt = 1f / 60f)
    {
        // Rounds to whole steps, so the time covered can differ a little from the time asked for:
        // 1.01 s at 1/60 gives 61 steps, about 1.017 s. Rounding also keeps a quotient just under
        // a whole number from losing a step.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) ps.Advance(dt);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 0.5f, 15)]
    [InlineData(0f, 1f, 0)]
    public void A_steady_rate_emits_that_many_particles_a_second(float rate, float seconds, int expected)
    {
        var ps = NewSystem(p => { p.RateOverTime = rate; p.LifetimeMin = p.LifetimeMax = 10; });
        ps.Play();
        Run(ps, seconds);
        // Adding up fractions of a particle in floats may leave the last one just short of due, so
        // one fewer is allowed but none more.
        Assert.InRange(ps.AliveCount, expected - 1, expected);
    }

    [Fact]
    public void Bursts_come_at_their_times_and_a_non_looping_system_stops_by_itself()
    {
        var ps = NewSystem(p =>
        {
            p.Bursts.Add(new ParticleBurst(0, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 3));
            p.Duration = 1;
            p.Loop = false;
            p.LifetimeMin = p.LifetimeMax = 10;
        });
        ps.Play();
        // The burst at time 0 comes out of `Play` itself, before time has moved.
        Assert.Equal(5, ps.AliveCount);
        Run(ps, 0.4f);
        Assert.Equal(5, ps.AliveCount);
        Run(ps, 0.2f);
        Assert.Equal(8, ps.AliveCount);
        // About 1.1 s have now passed, beyond the duration of 1. Emission is over, but the
        // particles live for 10 s, so the system still counts as playing.
        Run(ps, 0.5f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_every_cycle()
    {
        var ps = NewSystem(p => { p.Bursts.Add(new ParticleBurst(0, 4)); p.Duration = 0.5f; p.LifetimeMin = p.LifetimeMax = 10; });
        ps.Play();
        Run(ps, 1.01f);
        // Cycles begin at 0, 0.5 and 1.0 s, giving 3 bursts of 4. The run goes slightly past 1 s
        // so that the third has surely begun.
        Assert.Equal(12, ps.AliveCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_stopping_only_ends_the_emission()
    {
        var ps = NewSystem(p => { p.RateOverTime = 20; p.LifetimeMin = p.LifetimeMax = 0.5f; });
        ps.Play();
        Run(ps, 2);
        // Births and deaths balance at 20 a second times 0.5 s, which is 10 alive, give or take
        // one at the edges.
        Assert.InRange(ps.AliveCount, 9, 11);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Run(ps, 0.6f);
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_pool_caps_the_particles_alive()
    {
        // 100 particles fall due within the second and none dies in it, so no place in the pool
        // comes free.
        var ps = NewSystem(p => { p.MaxParticles = 8; p.RateOverTime = 100; p.LifetimeMin = p.LifetimeMax = 5; });
        ps.Play();
        Run(ps, 1);
        Assert.Equal(8, ps.AliveCount);
    }

    [Fact]
    public void Particles_move_by_their_speed_and_gravity_in_world_space_and_stay_behind_a_moving_emitter()
    {
        var ps = NewSystem(p =>
        {
            p.Bursts.Add(new ParticleBurst(0, 1));
            p.Loop = false;
            p.SpeedMin = p.SpeedMax = 2;
            p.Direction = 0;
            p.Gravity = new Vector2(0, -10);
            p.LifetimeMin = p.LifetimeMax = 5;
        }, at: new Vector3(1, 1, 0));
        ps.Play();
        // The particle was born at (1, 1) during `Play`. Moving the emitter afterwards must not
        // drag it along.
        ps.Transform.Position = new Vector3(50, 50, 0);
        Run(ps, 0.5f);
        var pt = ps.Particles[0];
        Assert.Equal(1 + 2 * 0.5f, pt.Position.X, 2);
        // The fall is 0.5 * 10 * 0.5² = 1.25, so Y ends near -0.25. The margin allows for moving
        // in steps rather than along the exact curve.
        Assert.InRange(pt.Position.Y, 1 - 0.5f * 10 * 0.25f - 0.1f, 1 - 0.5f * 10 * 0.25f + 0.1f);
        Assert.Equal(-5f, pt.Velocity.Y, 3);
    }

    [Fact]
    public void Particles_are_born_along_the_way_the_emitter_went_in_a_frame()
    {
        // 600 a second gives 10 births in a frame of 1/60 s. With no speed, a particle's position
        // stays where it was born.
        var ps = NewSystem(p => { p.RateOverTime = 600; p.SpeedMin = p.SpeedMax = 0; p.LifetimeMin = p.LifetimeMax = 5; });
        ps.Play();
        ps.Advance(1f / 60f);
        int first = ps.AliveCount;
        ps.Transform.Position = new Vector3(6, 0, 0);
        ps.Advance(1f / 60f);
        var xs = ps.Particles.ToArray().Skip(first).Select(p => p.Position.X).ToArray();
        Assert.Equal(10, xs.Length);
        // Ten births share the way from 0 to 6, so they stand 0.6 apart: the first at 0.6 and the
        // last at the emitter's new place.
        Assert.Equal(0.6f, xs[0], 3);
        Assert.Equal(6f, xs[^1], 3);
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.First < p.Second));
    }

    [Fact]
    public void Size_and_colour_change_over_a_particles_life()
    {
        var ps = NewSystem(p =>
        {
            p.SizeMin = p.SizeMax = 1;
            p.SizeEndScale = 3;
            p.ColorStart = new Color(1, 0, 0, 1);
            p.ColorEnd = new Color(0, 0, 1, 0);
        });
        var young = new Particle { Age = 0, Lifetime = 2, StartSize = 1 };
        var half = new Particle { Age = 1, Lifetime = 2, StartSize = 1 };
        var old = new Particle { Age = 2, Lifetime = 2, StartSize = 1 };
        Assert.Equal(1f, ps.SizeAt(young));
        // Size does not follow a straight line: at half life it has gone 0.75 of the way from 1 to
        // 3, giving 2.5, while the colour below is exactly halfway.
        Assert.Equal(1 + 2 * 0.75f, ps.SizeAt(half), 4);
        Assert.Equal(3f, ps.SizeAt(old), 4);
        Assert.Equal(new Color(1, 0, 0, 1), ps.ColorAt(young));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), ps.ColorAt(half));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        static float[] Run1()
        {
            var ps = NewSystem(p => { p.RateOverTime = 50; p.SpeedMin = 1; p.SpeedMax = 3; p.Spread = 2; p.LifetimeMin = p.LifetimeMax = 3; });
            ps.Play();
            Run(ps, 0.5f);
            // Folds X and Y into one number per particle, so a single array comparison covers both
            // axes.
            return ps.Particles.ToArray().Select(p => p.Position.X + p.Position.Y * 100).ToArray();
        }
        Assert.Equal(Run1(), Run1());
    }

    [Fact]
    public void A_disabled_system_loses_its_particles_and_the_scene_ticker_only_moves_enabled_ones()
    {
        var scene = new Scene("particles");
        var a = scene.CreateRoot("A").Add<ParticleSystem>();
        var b = scene.CreateRoot("B").Add<ParticleSystem>();
        foreach (var ps in new[] { a, b }) { ps.RateOverTime = 60; ps.LifetimeMin = ps.LifetimeMax = 10; }
        scene.Load();
        // Loading the systems has already given the scene its ticker, and `For` must return that
        // same one, not a second.
        var ticker = ParticleTicker.Of(scene)!;
        Assert.Same(ticker, ParticleTicker.For(scene));
        Assert.Equal(2, ticker.Systems.Count);
        a.Play();
        b.Play();
        ticker.Tick(0.5f);
        // Disabling clears the particles at once, without waiting for a tick.
        b.Enabled = false;
        Assert.Equal(0, b.AliveCount);
        Assert.False(b.IsPlaying);
        ticker.Tick(0.5f);
        Assert.Single(ticker.Systems);
        // A received both ticks: 60 a second over 2 * 0.5 s.
        Assert.Equal(60, a.AliveCount);
    }
}
