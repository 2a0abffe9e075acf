/*
 * Runs a ParticleSystem inside a GameHost one step at a time and checks what game code and the
 * screen see of its particles. NewSystem places each emitter at (10, 20), and the tests that read
 * drawings put a camera on the same point, because without a camera there is no first pass to
 * read. Each test then moves time on with Frame or Advance and compares particle counts, play
 * state and the commands the recording backend kept. Lifetimes, rates and step lengths are picked
 * together, so changing one number usually means working out the others again.
 */
using System.Numerics;
using Crashdoll.Engine.Rendering;
using static Crashdoll.Engine.Tests.Rendering.RenderTestKit;

namespace Crashdoll.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup callback runs while the build batch is still open, so the emitter has its settings
    /// before the batch is disposed. The return sits inside the using block, so the batch has ended
    /// by the time the caller gets the system.
    /// </summary>
    private static ParticleSystem NewSystem(GameHost host, Action<ParticleSystem> setup)
    {
        using (host.BuildBatch())
        {
            var go = new GameObject("fx");
            go.transform.position = new Vector3(10, 20, 0);
            var ps = go.AddComponent<ParticleSystem>();
            setup(ps);
            return ps;
        }
    }

    [Fact]
    public void Burst_particles_fly_fall_under_gravity_and_die_after_their_lifetime()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 100, new Vector2(10, 20));
        var ps = NewSystem(host, p =>
        {
            p.looping = false;
            p.duration = 0.1f;
            // With no rate emission the burst is the only source, which makes the count exactly
            // 12. Fixed lifetime, fixed speed and a zero cone make the particles alike, so the
            // first dot can stand for the rest.
            p.emissionRate = 0;
            p.bursts.Add(new ParticleBurst(0, 12));
            p.startLifetime = new FloatRange(1f);
            p.startSpeed = new FloatRange(10f);
            p.coneAngle = 0;
            p.gravityModifier = 1f;
            p.startColor = Color.Red;
            p.endColor = Color.Red.WithAlpha(0);
        });

        host.Frame(1 / 60f);
        Assert.Equal(12, ps.particleCount);

        host.Advance(0.5f);
        var dots = backend.lastPasses[0].commands;
        Assert.Equal(12, dots.Count);
        // Sending the origin through a command's matrix leaves just its translation, which is the
        // dot's place in the world.
        var p0 = Vector2.Transform(Vector2.Zero, dots[0].transform);
        // straight up at 10 units/s against -40 units/s^2: about 5 - 0.5*40*0.25 = 0 above the start
        Assert.InRange(p0.Y - 20f, -1.5f, 1.5f);
        // Alpha runs from 1 to 0 over a lifetime of one second, so after about half a second it is
        // near 0.5; the limit of 0.7 leaves room for the frame steps.
        Assert.True(dots[0].color.A < 0.7f, "fades toward the end colour");
        Assert.False(ps.isPlaying); // not looping: the cycle is over

        // The total is now about 1.12 s, past the lifetime of 1 s. The camera still makes a pass,
        // but with nothing in it.
        host.Advance(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.Empty(backend.lastPasses[0].commands);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Rate_emission_is_capped_by_max_particles_and_stop_lets_them_play_out()
    {
        var (host, _) = NewHost();
        var ps = NewSystem(host, p =>
        {
            // At 600 a second the cap of 50 is reached after about 0.083 s, between the two checks
            // below. The shortest life, 0.5 s, is longer than the 0.25 s that pass before Stop, so
            // no death disturbs either count.
            p.emissionRate = 600;
            p.maxParticles = 50;
            p.startLifetime = new FloatRange(0.5f, 0.8f);
        });
        host.Advance(0.05f);
        Assert.InRange(ps.particleCount, 20, 40); // about 30 in 0.05 s
        host.Advance(0.2f);
        Assert.Equal(50, ps.particleCount);
        ps.Stop();
        Assert.True(ps.IsAlive());
        // One second outlasts the longest lifetime of 0.8 s, so whatever was alive at Stop has run
        // out.
        host.Advance(1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        // Each run builds a fresh host through NewHost, which sets no seed, so both start from the
        // same default. Speed, direction and size are random here, and a differing draw would show
        // in a position or radius.
        float[] Run()
        {
            var (host, backend) = NewHost();
            AddCamera("cam", 100, new Vector2(10, 20));
            NewSystem(host, p => { p.startSpeed = new FloatRange(2, 9); p.coneAngle = 360; p.startSize = new FloatRange(0.1f, 0.5f); });
            host.Advance(0.5f);
            return backend.lastPasses[0].commands.SelectMany(c => new[] { c.transform.M31, c.transform.M32, c.radius }).ToArray();
        }
        var a = Run();
        // Two empty arrays would also compare equal, so the first run must have drawn something.
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void Unscaled_particles_keep_moving_while_the_game_is_paused()
    {
        var (host, _) = NewHost();
        var scaled = NewSystem(host, p => p.emissionRate = 100);
        var unscaled = NewSystem(host, p => { p.emissionRate = 100; p.useUnscaledTime = true; });
        // Time is stopped before the first frame, so the scaled emitter gets no time in which to
        // emit.
        host.Time.timeScale = 0f;
        host.Advance(0.2f);
        Assert.Equal(0, scaled.particleCount);
        Assert.True(unscaled.particleCount > 0);
    }
    [Fact]
    public void Without_drawing_the_lives_and_the_random_draws_match_a_drawn_run()
    {
        // Headless runs skip moving the dots; what game code can see must stay the same.
        (int count, bool alive, bool playing, float next) Run(IRenderBackend backend)
        {
            // Both runs share the seed and the settings, so the backend is the only difference
            // between them.
            var host = new GameHost(new HostOptions { render = backend, seed = 7 });
            var ps = NewSystem(host, p =>
            {
                p.looping = false;
                p.duration = 0.5f;
                p.emissionRate = 40f;
                p.bursts.Add(new ParticleBurst(0.2f, 5));
                p.startLifetime = new FloatRange(0.2f, 0.9f);
                p.drag = 0.5f;
                p.gravityModifier = 1f;
            });
            var seen = new List<int>();
            // Fifty frames cover about 0.83 s: the burst at 0.2 s, the end of emission at 0.5 s
            // and the first deaths are all inside.
            for (int i = 0; i < 50; i++) { host.Frame(1 / 60f); seen.Add(ps.particleCount); }
            // The extra random value is drawn last, so it shows whether both runs left the
            // cosmetic stream at the same point.
            return (seen.Sum(), ps.IsAlive(), ps.isPlaying, host.CosmeticRandom.Value);
        }

        Assert.Equal(Run(new RecordingRenderBackend()), Run(new NullRenderBackend()));
    }

    [Fact]
    public void Drops_that_collide_with_the_world_land_on_still_ground_and_lie_there_flat_while_others_fall_through()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 100, new Vector2(10, 20));
        // Still ground whose top is at y = 15, five below the emitter.
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(10, 10, 0);
        // The box is centred on y = 10 with half its height, 5, above that. It reaches from x =
        // -10 to 30, far wider than drops at 4 units a second can spread.
        ground.AddComponent<Crashdoll.Engine.Physics.BoxCollider>().size = new Vector2(40, 10);
        // Colour is what tells the two emitters apart later. The end colour changes alpha alone,
        // so the filter in Positions works at any age.
        ParticleSystem Drops(bool collide, Color color) => NewSystem(host, p =>
        {
            p.startColor = color;
            p.endColor = color.WithAlpha(0.5f);
            p.looping = false;
            p.duration = 0.1f;
            p.emissionRate = 0;
            p.bursts.Add(new ParticleBurst(0, 8));
            p.startLifetime = new FloatRange(1f);
            p.startSpeed = new FloatRange(4f);
            p.coneAngle = 60;
            p.gravityModifier = 1f;
            p.collideWithWorld = collide;
            p.landedLife = 3f;
        });
        var landing = Drops(true, Color.Red);
        var falling = Drops(false, Color.Blue);

        // A drop shot straight up lands when 4t - 20t² = -5, at about 0.61 s, so even the slowest
        // is down by now. Without collisions it would be near y = 7.4.
        host.Advance(0.9f);
        var landed = Positions(backend, red: true);
        Assert.Equal(8, landed.Count);
        Assert.All(landed, p => Assert.InRange(p.Y, 14.95f, 15.2f)); // on the ground's top, not in it
        Assert.All(Positions(backend, red: false), p => Assert.True(p.Y < 14f, $"a drop without collisions at {p}"));
        // A landed drop is a flat splat along the surface and outlives its flight.
        Assert.All(backend.lastPasses[0].commands.Where(c => c.shape == DrawShape.Capsule), c => Assert.True(c.size.X > 2.5f * c.size.Y));
        // At 2.4 s the falling drops are past their 1 s lifetime, while the landed ones are still
        // within the 3 s that landedLife gives them.
        host.Advance(1.5f);
        Assert.Equal(8, landing.particleCount);
        Assert.Equal(0, falling.particleCount);
    }

    [Fact]
    public void A_drop_let_out_inside_the_ground_never_shows()
    {
        var (host, backend) = NewHost();
        AddCamera("cam", 100, new Vector2(10, 20));
        var ground = new GameObject("ground");
        // The ground is centred on the emitter and covers y = 15 to 25, so the drops start inside
        // it.
        ground.transform.position = new Vector3(10, 20, 0);
        ground.AddComponent<Crashdoll.Engine.Physics.BoxCollider>().size = new Vector2(40, 10);
        var ps = NewSystem(host, p =>
        {
            p.looping = false; p.duration = 0.1f; p.emissionRate = 0;
            p.bursts.Add(new ParticleBurst(0, 5));
            p.startLifetime = new FloatRange(1f);
            p.gravityModifier = 1f;
            p.collideWithWorld = true;
        });
        // Only 0.2 s of a 1 s lifetime has passed, so a count of zero cannot come from old age.
        host.Advance(0.2f);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// Picks drops by the colour channel they lack: red ones have no blue, blue ones have no red.
    /// It reads the first pass, so a camera must exist and a frame must have run. The ground has a
    /// collider but no renderer and adds no commands.
    /// </summary>
    private static List<Vector2> Positions(RecordingRenderBackend backend, bool red) =>
        backend.lastPasses[0].commands.Where(c => red ? c.color.B < 0.1f : c.color.R < 0.1f)
            .Select(c => Vector2.Transform(Vector2.Zero, c.transform)).ToList();
}
