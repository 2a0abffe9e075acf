using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Items;

/// <summary>
/// Small helpers the hazards and kits share: their sounds (which obey the player's sound setting),
/// the doll part behind a collider and a safe push direction. What they need from the play and
/// from the play world's effects comes from <see cref="IPlay"/> and <see cref="IPlayFeedback"/>.
/// </summary>
public static class HazardServices
{
    /// <summary>Plays a named clip once on a source when the sound setting is on.</summary>
    public static void PlayOnce(AudioSource? source, string clip)
    {
        if (source == null || !source.Exists() || string.IsNullOrEmpty(clip) || !PlayFeedback.Of(source.host).soundOn) return;
        var c = source.host?.Audio.GetClip(clip);
        if (c != null) source.PlayOneShot(c);
    }

    /// <summary>The doll part behind a collider (on its object or its body), or null.</summary>
    public static DollPart? PartOf(Collider? c)
    {
        if (c == null) return null;
        return c.GetComponent<DollPart>() ?? c.attachedRigidbody?.GetComponent<DollPart>();
    }

    /// <summary>Unit vector from a to b; zero when they coincide (a push there goes nowhere rather than NaN).</summary>
    public static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        float len = d.Length();
        return len > 1e-6f && float.IsFinite(len) ? d / len : Vector2.Zero;
    }
}
