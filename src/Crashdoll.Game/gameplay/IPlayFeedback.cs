using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// The play world's effects and feedback as dolls, vehicles, kits and hazards use them: the
/// player's sound and slow-motion settings, phone vibration, the camera shake, particles and
/// named effects, and loose sounds. One per host (<see cref="PlayFeedback.Of"/>): the real one
/// reads the player's settings and shows things through the scene's particles manager and
/// camera; tests put a recorder in its place.
/// </summary>
public interface IPlayFeedback
{
    /// <summary>The player's sound setting (on when there is no player data, as in a bare scene).</summary>
    bool soundOn { get; }

    /// <summary>The player's slow-motion setting.</summary>
    bool slowMotionOn { get; }

    /// <summary>The player's blood setting: off, hits and torn-off limbs show no blood.</summary>
    bool bloodOn => true;

    /// <summary>The player's dismemberment setting: off, no limb of a doll can be torn off.</summary>
    bool dismemberOn => true;

    /// <summary>Phone vibration of that many milliseconds; it obeys the player's vibration setting.</summary>
    void Vibrate(int milliseconds);

    /// <summary>Shakes the play's camera: duration in seconds, strength.</summary>
    void ShakeCamera(float duration, float strength);

    /// <summary>Shows a named effect ("Explosion", "Meteor") at a world point.</summary>
    void ShowEffect(string name, Vector2 at);

    /// <summary>Shows a copy of an effect template at a position and turn, under a parent, for a
    /// time of scaled seconds.</summary>
    void ShowParticle(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float alive);

    /// <summary>The bleeding of a torn-off part from its wound.</summary>
    void ShowTearParticle(GameObject template, DollPart part);

    /// <summary>A dust puff where something hit the ground hard.</summary>
    void ShowDust(Vector2 at);

    /// <summary>The gear burst of a broken vehicle joint.</summary>
    void ShowGearBurst(Vector3 at);

    /// <summary>Plays a sound by name at a pitch, once, over whatever plays (sounds that have no
    /// sound player of their own go this way).</summary>
    void PlaySound(string clip, float pitch);

    /// <summary>Stops a loose sound by name (one-shots cannot be called back: the real one does nothing).</summary>
    void StopSound(string clip);
}
