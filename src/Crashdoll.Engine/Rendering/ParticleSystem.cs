using System.Numerics;
using Crashdoll.Engine.Services;

namespace Crashdoll.Engine.Rendering;

/// <summary>A random value between two bounds (equal bounds give a constant).</summary>
public struct FloatRange
{
    public float min, max;
    public FloatRange(float min, float max) { this.min = min; this.max = max; }
    public FloatRange(float constant) { min = max = constant; }
    public static implicit operator FloatRange(float constant) => new(constant);
    public readonly float Pick(GameRandom random) => min == max ? min : random.Range(min, max);
}

public enum ParticleEmitShape : byte
{
    /// <summary>From the origin within <see cref="ParticleSystem.coneAngle"/> of the direction.</summary>
    Cone,
    /// <summary>From a random point inside <see cref="ParticleSystem.circleRadius"/>, moving outward.</summary>
    Circle,
}

public enum ParticleDrawShape : byte { Circle, Rect }

public enum ParticleSimulationSpace : byte { World, Local }

/// <summary>A number of particles let out at a moment of each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// Short-lived dots (blood, dust, sparks, smoke): emitted at a rate and in bursts, each with a
/// random lifetime, speed and size; they fall under gravity, fade from the start to the end colour
/// and grow or shrink over their life. Drawn as circles or squares. Randomness comes from the host's
/// cosmetic stream (they emit per frame, so they must leave the gameplay stream alone). The particle store is a fixed array of
/// structs: no allocation while it runs.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    public FloatRange startLifetime = new(1f);
    public FloatRange startSpeed = new(5f);
    /// <summary>Diameter (circles) or side (squares) in world units.</summary>
    public FloatRange startSize = new(0.3f);
    public ParticleEmitShape shape = ParticleEmitShape.Cone;
    /// <summary>Full spread of the cone in degrees (360 sprays every way).</summary>
    public float coneAngle = 25f;
    public float circleRadius = 0.5f;
    /// <summary>Emission direction in the object's local space.</summary>
    public Vector2 direction = Vector2.UnitY;
    /// <summary>Share of the host's world gravity (<see cref="Physics.PhysicsSettings.gravity"/>) the particles fall under.</summary>
    public float gravityModifier;
    /// <summary>Velocity lost per second, as a fraction (0 none).</summary>
    public float drag;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Size multiplier at birth and at death.</summary>
    public float startSizeMultiplier = 1f, endSizeMultiplier = 1f;
    public int maxParticles = 200;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    /// <summary>Run on real time (keeps going while the game is paused or slowed).</summary>
    public bool useUnscaledTime;
    public ParticleDrawShape particleShape = ParticleDrawShape.Circle;
    /// <summary>Particles stop on the solid, unmoving things of the world (ground, walls) instead of
    /// passing through them, and lie there flattened along the surface (blood drops). World space only;
    /// only where frames are drawn.</summary>
    public bool collideWithWorld;
    /// <summary>Layers a particle stops on (with <see cref="collideWithWorld"/>).</summary>
    public int collisionMask = Physics.LayerMask.Everything;
    /// <summary>Seconds a landed particle stays at least, fading out to the end colour.</summary>
    public float landedLife = 1.5f;

    private struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size;
        /// <summary>Lying on a surface; <see cref="turn"/> is the surface's slope (radians).</summary>
        public bool landed;
        public float turn;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _cycleTime, _emitCarry;
    private int _nextBurst;
    private Vector2 _boundsMin, _boundsMax;

    public bool isPlaying => _playing;
    public bool isStopped => !_playing && _count == 0;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _nextBurst = 0; // bursts fire as the clock passes them, the first on the next simulation step
    }

    /// <summary>Stops emitting; living particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Starts every particle system under <paramref name="root"/> afresh, as a new copy
    /// would (pooled effects taken out again).</summary>
    public static void RestartAll(GameObject root)
    {
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.Stop(true);
            ps.Play();
        }
    }

    /// <summary>Lets out a number of particles at once.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var random = (host ?? GameHost.Current)?.CosmeticRandom;
        if (random == null) return;
        Matrix3x2 m = transform.localToWorld;
        float turn = transform.rotationZ;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(random, m, turn);
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length == cap) return;
        Array.Resize(ref _particles, cap);
        if (_count > cap) _count = cap;
    }

    private void Spawn(GameRandom random, in Matrix3x2 m, float turn)
    {
        Vector2 dir = direction.LengthSquared() > 1e-12f ? Vector2.Normalize(direction) : Vector2.UnitY;
        Vector2 localPos = Vector2.Zero, localDir;
        if (shape == ParticleEmitShape.Circle)
        {
            float a = random.Range(0f, MathF.PI * 2f);
            float r = circleRadius * MathF.Sqrt(random.Value);
            localDir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            localPos = localDir * r;
        }
        else
        {
            float half = coneAngle * 0.5f;
            localDir = Mathf.Rotate(dir, half > 0 ? random.Range(-half, half) : 0f);
        }
        float speed = startSpeed.Pick(random);
        ref var p = ref _particles[_count++];
        p.age = 0f;
        p.landed = false;
        p.turn = 0f;
        p.lifetime = MathF.Max(1e-3f, startLifetime.Pick(random));
        p.size = MathF.Max(0f, startSize.Pick(random));
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            p.position = Vector2.Transform(localPos, m);
            p.velocity = Mathf.Rotate(localDir, turn) * speed;
        }
        else
        {
            p.position = localPos;
            p.velocity = localDir * speed;
        }
    }

    protected internal override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Simulate(dt);
    }

    /// <summary>Advances emission and every particle by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsureCapacity();
        if (_playing) RunEmission(dt);

        var h = host ?? GameHost.Current;
        if (h != null && !h.Render.backend.drawsFrames)
        {
            // Nothing is ever drawn (headless runs): only the lives matter, for particleCount and
            // IsAlive; moving the dots and their bounds would be work nobody sees.
            int k = 0;
            while (k < _count)
            {
                ref var p = ref _particles[k];
                p.age += dt;
                if (p.age >= p.lifetime) { _particles[k] = _particles[--_count]; continue; }
                k++;
            }
            return;
        }

        Vector2 g = (h?.Physics.gravity ?? Physics.PhysicsSettings.DefaultGravity) * gravityModifier;
        if (simulationSpace == ParticleSimulationSpace.Local)
            g = Mathf.Rotate(g, -transform.rotationZ); // gravity still points down in the world
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var world = collideWithWorld && simulationSpace == ParticleSimulationSpace.World ? h?.Physics : null;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count]; // order does not matter for dots
                continue;
            }
            if (!p.landed)
            {
                p.velocity = (p.velocity + g * dt) * keep;
                var move = p.velocity * dt;
                // A drop let out inside the ground (a hit on the surface sprays from a little circle)
                // would fall through it: it never shows.
                if (world != null && p.age <= dt && InsideSolid(world, p.position))
                {
                    _particles[i] = _particles[--_count];
                    continue;
                }
                if (world == null || !Land(world, ref p, move)) p.position += move;
            }
            float r = p.size * MathF.Max(startSizeMultiplier, endSizeMultiplier) * 0.5f;
            min = Vector2.Min(min, p.position - new Vector2(r));
            max = Vector2.Max(max, p.position + new Vector2(r));
            i++;
        }
        _boundsMin = min; _boundsMax = max;
    }

    private static readonly Func<Physics.Collider, bool> Unmoving = c => c.attachedRigidbody == null;

    private bool InsideSolid(Physics.PhysicsWorld world, Vector2 at)
    {
        foreach (var c in world.OverlapPointAll(at, collisionMask, false))
            if (Unmoving(c)) return true;
        return false;
    }

    /// <summary>A particle whose move would cross a solid, unmoving collider stops on it and lies there.</summary>
    private bool Land(Physics.PhysicsWorld world, ref Particle p, Vector2 move)
    {
        float len = move.Length();
        if (!(len > 1e-6f)) return false;
        if (!world.RaycastFirst(p.position, move, Unmoving, out var hit, len, collisionMask, false)) return false;
        float lift = p.size * 0.2f;
        p.position = hit.point + hit.normal * lift;
        p.velocity = Vector2.Zero;
        p.landed = true;
        p.turn = MathF.Atan2(hit.normal.Y, hit.normal.X) - MathF.PI / 2f;
        p.lifetime = MathF.Max(p.lifetime, p.age + MathF.Max(0f, landedLife));
        return true;
    }

    private void RunEmission(float dt)
    {
        var random = host?.CosmeticRandom;
        if (random == null) return;
        float cycle = MathF.Max(1e-3f, duration);
        float remaining = dt;
        while (remaining > 0f && _playing)
        {
            float step = MathF.Max(0f, MathF.Min(remaining, cycle - _cycleTime));
            _cycleTime += step;
            remaining -= step;

            _emitCarry += emissionRate * step;
            int n = (int)_emitCarry;
            if (n > 0)
            {
                _emitCarry -= n;
                Emit(n);
            }
            RunBursts(_cycleTime);

            if (_cycleTime >= cycle - 1e-6f)
            {
                if (!looping) { _playing = false; break; }
                _cycleTime = 0f;
                _nextBurst = 0;
            }
        }
    }

    private void RunBursts(float upTo)
    {
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= upTo + 1e-6f)
        {
            Emit(bursts[_nextBurst].count);
            _nextBurst++;
        }
    }

    public override void Emit(List<DrawCommand> commands)
    {
        if (_count == 0) return;
        bool local = simulationSpace == ParticleSimulationSpace.Local;
        Matrix3x2 m = local ? transform.localToWorld : Matrix3x2.Identity;
        var shapeKind = particleShape == ParticleDrawShape.Rect ? DrawShape.Rect : DrawShape.Circle;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.age / p.lifetime;
            float s = p.size * Mathf.LerpUnclamped(startSizeMultiplier, endSizeMultiplier, t);
            if (s <= 0f) continue;
            var c = Color.Lerp(startColor, endColor, t) * color;
            if (p.landed)
            {
                // A drop on the ground: a flat splat along the surface.
                commands.Add(new DrawCommand
                {
                    shape = DrawShape.Capsule,
                    transform = Matrix3x2.CreateRotation(p.turn) * Matrix3x2.CreateTranslation(p.position) * m,
                    size = new Vector2(s * 1.8f, s * 0.55f),
                    pivot = new Vector2(0.5f),
                    color = c,
                    fill = 1f,
                });
                continue;
            }
            commands.Add(new DrawCommand
            {
                shape = shapeKind,
                transform = Matrix3x2.CreateTranslation(p.position) * m,
                size = new Vector2(s),
                radius = s * 0.5f,
                pivot = new Vector2(0.5f),
                color = c,
                fill = 1f,
            });
        }
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        if (_count == 0) { bounds = default; return true; }
        bounds = simulationSpace == ParticleSimulationSpace.Local
            ? TransformBounds(transform.localToWorld, _boundsMin, _boundsMax)
            : RectF.FromMinMax(_boundsMin, _boundsMax);
        return true;
    }

    protected internal override void OnCloned(Component original)
    {
        // A copy starts empty; bursts are its own list already (the copier duplicates lists).
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = false;
    }
}
