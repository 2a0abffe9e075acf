using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// Where a posed doll is drawn before its launch. A doll without a vehicle is drawn standing on the
/// ground under it: its lowest parts rest on the surface below, whatever the pose (a crouch sits
/// lower than an upright stance). Only the drawing moves: the doll's bodies wait at the spot it was
/// placed at (the map's spawn point, which the maps' layouts and the launch are made for), and the
/// launch starts from there, the drawing joining the bodies as the doll leaves.
/// </summary>
public static class DollStance
{
    /// <summary>The pose family of a doll without a vehicle.</summary>
    public const string FreeStanding = "NoVehicle";

    /// <summary>How far below its lowest part the ground is looked for (units): a spawn point a
    /// little above the ground (a crouch is 2.5 units shorter than a stance) is drawn standing on it;
    /// a doll placed higher up (a custom level's zone in the air) is drawn where it is.</summary>
    public const float ReachDown = 3.5f;

    /// <summary>Gap left between the lowest part and the ground it is drawn on.</summary>
    public const float Clearance = 0.02f;

    /// <summary>Parts whose bottom lies this close to the lowest one rest on the ground too (a foot
    /// and a heel, two feet on a slope).</summary>
    private const float RestingBand = 0.6f;

    /// <summary>Draws the doll (and whatever it carries, a kit) <see cref="lift"/> above where its
    /// bodies are while it waits for the launch; afterwards it draws it where it is and goes.</summary>
    public sealed class Stance : Component
    {
        /// <summary>Vertical shift of the drawing (negative: drawn lower than the bodies).</summary>
        public float lift;
        private Doll? _doll;

        protected override void Awake() => _doll = GetComponent<Doll>();

        protected override void LateUpdate()
        {
            bool waiting = _doll != null && _doll.anima != null && _doll.anima.anima;
            var offset = waiting ? new Vector2(0f, lift) : Vector2.Zero;
            foreach (var r in GetComponentsInChildren<Renderer>(true)) r.drawOffset = offset;
            if (!waiting) Destroy(this);
        }
    }

    /// <summary>Draws the doll where its bodies are again (a pose on a vehicle).</summary>
    public static void DrawWhereItIs(Doll doll)
    {
        var stance = doll.GetComponent<Stance>();
        if (stance != null) stance.lift = 0f;
    }

    /// <summary>The shift the doll is drawn with now (0 when it is drawn where its bodies are).</summary>
    public static float LiftOf(Doll doll) => doll.GetComponent<Stance>()?.lift ?? 0f;

    /// <summary>Draws the doll standing on the ground below its lowest parts; returns the shift of
    /// the drawing (0, and drawn where it is, when no ground is within reach).</summary>
    public static float StandOnGround(Doll doll)
    {
        var host = doll.host ?? GameHost.Current;
        if (host == null || doll.parts.Count == 0) return 0f;

        // The parts' lowest points from their shapes and transforms, as the pose has just set them
        // (the bodies themselves take the pose at the next physics step).
        var bottoms = new List<(Collider c, Vector2 at)>();
        float lowest = float.PositiveInfinity;
        foreach (var part in doll.parts.Values)
            foreach (var c in part.GetComponents<Collider>())
            {
                if (c.isTrigger || !c.isActiveAndEnabled || Bottom(c) is not { } at) continue;
                bottoms.Add((c, at));
                lowest = MathF.Min(lowest, at.Y);
            }

        float? lift = null;
        if (bottoms.Count > 0)
        {
            var physics = host.Physics;
            float top = (doll.hip != null ? doll.hip.transform.position.Y : doll.transform.position.Y) + 1f;
            var own = bottoms.Select(b => b.c).ToHashSet();
            // Each resting part is looked under from above the hip (a part posed into the ground is
            // still found above it); the drawing goes up or down by what the highest ground asks.
            foreach (var (_, at) in bottoms)
            {
                if (at.Y > lowest + RestingBand) continue;
                var from = new Vector2(at.X, MathF.Max(top, at.Y + 1f));
                if (!physics.RaycastFirst(from, -Vector2.UnitY, other => !own.Contains(other) && !IsDollPart(other) && !other.transform.IsChildOf(doll.transform),
                        out var hit, from.Y - at.Y + ReachDown, LayerMask.Everything, false))
                    continue;
                float need = hit.point.Y + Clearance - at.Y;
                if (lift == null || need > lift) lift = need;
            }
        }
        var stance = doll.GetComponent<Stance>() ?? doll.gameObject.AddComponent<Stance>();
        stance.lift = lift ?? 0f;
        return stance.lift;
    }

    /// <summary>The lowest point of a collider's shape in the world, from its transform.</summary>
    private static Vector2? Bottom(Collider c)
    {
        var m = c.transform.localToWorld;
        float scale = MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        switch (c)
        {
            case CircleCollider circle:
            {
                var p = Vector2.Transform(circle.offset, m);
                return new Vector2(p.X, p.Y - MathF.Abs(circle.radius) * scale);
            }
            case CapsuleCollider capsule:
            {
                bool vertical = capsule.direction == CapsuleDirection.Vertical;
                var sz = new Vector2(MathF.Abs(capsule.size.X), MathF.Abs(capsule.size.Y));
                float r = (vertical ? sz.X : sz.Y) * 0.5f;
                float half = MathF.Max(0f, (vertical ? sz.Y : sz.X) * 0.5f - r);
                var axis = vertical ? new Vector2(0, half) : new Vector2(half, 0);
                var a = Vector2.Transform(capsule.offset + axis, m);
                var b = Vector2.Transform(capsule.offset - axis, m);
                var low = a.Y < b.Y ? a : b;
                return new Vector2(low.X, low.Y - r * scale);
            }
            case BoxCollider box:
            {
                var h = new Vector2(MathF.Abs(box.size.X), MathF.Abs(box.size.Y)) * 0.5f;
                return Lowest(m, box.offset + new Vector2(-h.X, -h.Y), box.offset + new Vector2(h.X, -h.Y),
                              box.offset + new Vector2(h.X, h.Y), box.offset + new Vector2(-h.X, h.Y));
            }
            case PolygonCollider polygon when polygon.points.Length > 0:
                return Lowest(m, polygon.points);
            default:
                return null;
        }
    }

    private static Vector2 Lowest(Matrix3x2 m, params Vector2[] points)
    {
        var best = Vector2.Transform(points[0], m);
        foreach (var p in points)
        {
            var w = Vector2.Transform(p, m);
            if (w.Y < best.Y) best = w;
        }
        return best;
    }

    // Another doll (the match's opponent) is never ground to stand on, nor what the doll carries (its kit).
    private static bool IsDollPart(Collider c) =>
        c.GetComponent<DollPart>() != null || c.attachedRigidbody?.GetComponent<DollPart>() != null;
}
