using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Items;

/// <summary>
/// The tap target of a prop place: a ring (with a "+" while the place is empty) that stands on the
/// ground where the prop will stand and pulses gently so that it reads as something to touch.
/// The place itself is lowered while it is shown, so the marker keeps to the place's own spot
/// (<see cref="PropPlacer.originalPos"/>) rather than to its parent.
/// </summary>
public sealed class PropMarker : Component
{
    /// <summary>Height of the marker's centre above the place's spot (the ring's radius puts it on the ground).</summary>
    public float lift = 2.5f;
    /// <summary>How much the ring grows at the top of a pulse, and pulses per second.</summary>
    public float pulse = 0.12f, pulseRate = 1.2f;
    /// <summary>The pulsing part (the ring); the "+" shown only while the place is empty.</summary>
    public Transform? ring;
    public GameObject? plus;

    private PropPlacer? _place;

    protected override void Awake()
    {
        _place = GetComponentInParent<PropPlacer>();
        ring ??= transform.Find("Ring");
        plus ??= transform.Find("Plus")?.gameObject;
    }

    protected override void OnEnable() => Follow();

    protected override void LateUpdate()
    {
        Follow();
        if (ring != null)
        {
            float s = 1f + pulse * 0.5f * (1f - MathF.Cos(Time.unscaledTime * pulseRate * 2f * MathF.PI));
            ring.localScale = new Vector3(s, s, 1f);
        }
        if (plus != null && _place != null)
        {
            bool empty = _place.currentProp == null || !_place.currentProp.Exists();
            if (plus.activeSelf != empty) plus.SetActive(empty);
        }
    }

    private void Follow()
    {
        if (_place == null || !_place.Exists()) return;
        var want = _place.originalPos + new Vector3(0f, lift, 0f);
        // Only when it differs: a move re-places the tap collider.
        if (Vector3.DistanceSquared(transform.position, want) > 1e-6f) transform.position = want;
    }
}
