using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Crashdoll.Engine.Physics;

// Continuous collision: which bodies get Aether's time-of-impact pass in each sub-step.
public sealed partial class PhysicsWorld
{
    /// <summary>Whether the last sub-step swept some body's motion for what it could hit: Aether's
    /// time-of-impact pass, or the path check of an island carried at speed (see
    /// <see cref="PhysicsSettings.carryFastIslands"/>), which found nothing in its way.</summary>
    public bool lastStepContinuous { get; private set; } = true;
    private bool _ccdOff;

    // Bodies made bullets for one sub-step by the gate (their own setting is not bullet).
    private readonly List<Body> _stepBullets = new();
    private readonly List<Body> _fastScratch = new();
    private bool _ccdAll = true;

    /// <summary>
    /// Decides which pairs get Aether's time-of-impact pass in the coming sub-step. Aether runs it
    /// for a pair when a side is a bullet, or is static or kinematic, and does not ignore it. So:
    /// no fast body: every static and kinematic body ignores it (only real bullets get theirs).
    /// Fast dynamic bodies that touch no other dynamic body: they become bullets for this sub-step
    /// and everything else still ignores the pass, so a doll lying still is not swept because a
    /// ball bounces elsewhere. A fast dynamic body next to another dynamic body (a doll on a
    /// vehicle): the pass for every pair against fixed things, as without the gate, since a bullet
    /// would also sweep it against its neighbours. A fast kinematic body: its own pairs only.
    /// </summary>
    private void GateContinuousCollision(float h)
    {
        foreach (var b in _stepBullets) b.IsBullet = false;
        _stepBullets.Clear();
        _fastScratch.Clear();
        if (!(settings.continuousCollisionFraction > 0f)) { SetAllContinuous(true); lastStepContinuous = true; return; }

        bool all = false;
        float fraction = settings.continuousCollisionFraction;
        _kinematicScratch.Clear();
        foreach (var rb in _awake)
        {
            var b = rb.body;
            if (b == null || b.BodyType == BodyType.Static) continue;
            bool fast = false;
            if (b.Awake && b.FixtureList.Count > 0 && !b.IsBullet)
            {
                float travel = (b.LinearVelocity.Length() + MathF.Abs(b.AngularVelocity) * rb.ccdReach) * h;
                fast = !(travel <= fraction * rb.ccdThickness);
            }
            if (b.BodyType == BodyType.Kinematic) { _kinematicScratch.Add((b, fast)); continue; }
            // A body that was kinematic keeps the flag it had then; a dynamic one must not ignore.
            if (b.IgnoreCCD) b.IgnoreCCD = false;
            if (!fast) continue;
            if (TouchesOtherDynamic(b)) all = true;
            else _fastScratch.Add(b);
        }

        if (all)
        {
            SetAllContinuous(true);
            foreach (var (b, _) in _kinematicScratch) b.IgnoreCCD = false;
            lastStepContinuous = true;
            return;
        }
        SetAllContinuous(false);
        foreach (var b in _fastScratch) { b.IsBullet = true; _stepBullets.Add(b); }
        bool kinematicSwept = false;
        foreach (var (b, fast) in _kinematicScratch) { b.IgnoreCCD = !fast; kinematicSwept |= fast; }
        lastStepContinuous = _stepBullets.Count > 0 || kinematicSwept || _carried.Count > 0;
    }

    private readonly List<(Body body, bool fast)> _kinematicScratch = new();

    private static bool TouchesOtherDynamic(Body b)
    {
        for (var ce = b.ContactList; ce != null; ce = ce.Next)
        {
            var o = ce.Other;
            if (o != null && o.BodyType == BodyType.Dynamic && !o.IsBullet) return true;
        }
        return false;
    }

    /// <summary>Whether every static and kinematic body takes part in the pass (dynamic bodies keep
    /// the flag clear so bullets always get theirs).</summary>
    private void SetAllContinuous(bool on)
    {
        if (on == _ccdAll) return;
        _ccdAll = on;
        _ccdOff = !on;
        foreach (var b in _world.BodyList) b.IgnoreCCD = !on && b.BodyType != BodyType.Dynamic;
    }

    /// <summary>The thinnest fixture of a body, and how far from its origin a turn can carry a
    /// fixture into new space (body space).</summary>
    private static void MeasureForContinuous(Rigidbody rb, Body body)
    {
        float thin = float.PositiveInfinity, reach = 0f, bound = 0f;
        foreach (var f in body.FixtureList)
        {
            bound = MathF.Max(bound, BoundOf(f.Shape));
            if (f.IsSensor) continue;
            switch (f.Shape)
            {
                case CircleShape c:
                    // Turning about its own centre moves no part of a circle's outline into new
                    // space; only its centre's circle around the body's origin counts. (A rolling
                    // wheel counted its rim speed twice and was swept against the ground it rolls on.)
                    thin = MathF.Min(thin, 2f * c.Radius);
                    reach = MathF.Max(reach, c.Position.Length());
                    break;
                case PolygonShape p when p.Vertices.Count > 0:
                    var lo = new AVec(float.MaxValue); var hi = new AVec(float.MinValue);
                    foreach (var v in p.Vertices) { lo = new AVec(MathF.Min(lo.X, v.X), MathF.Min(lo.Y, v.Y)); hi = new AVec(MathF.Max(hi.X, v.X), MathF.Max(hi.Y, v.Y)); reach = MathF.Max(reach, v.Length()); }
                    thin = MathF.Min(thin, MathF.Min(hi.X - lo.X, hi.Y - lo.Y));
                    break;
                default:
                    // Edges and chains have no thickness: such a body always gets the pass.
                    thin = 0f;
                    break;
            }
        }
        rb.ccdThickness = thin;
        rb.ccdReach = reach;
        rb.boundRadius = bound;
    }

    /// <summary>How far from the body's origin any point of the shape lies (triggers too).</summary>
    private static float BoundOf(Shape shape)
    {
        switch (shape)
        {
            case CircleShape c: return c.Position.Length() + c.Radius;
            case PolygonShape p:
                float r = 0f;
                foreach (var v in p.Vertices) r = MathF.Max(r, v.Length());
                return r + p.Radius;
            case EdgeShape e: return MathF.Max(e.Vertex1.Length(), e.Vertex2.Length()) + e.Radius;
            case ChainShape ch:
                float m = 0f;
                foreach (var v in ch.Vertices) m = MathF.Max(m, v.Length());
                return m + ch.Radius;
            default: return float.PositiveInfinity;
        }
    }
}
