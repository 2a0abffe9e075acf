using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// What a doll, its vehicle, its kit and the map's hazards need from the play they take part in:
/// its state, the score sheet a doll's points go to, the use-kit and eject buttons, the shared
/// explosion sound, the map's bounds, the play's time keeper and the end-of-play requests. The
/// offline game controller is one; the match and the editors' test plays are others.
/// A play registers itself with its host while it lives (<see cref="Register"/>) and hands itself
/// to the doll, vehicle and kit it creates; the map's hazards, and anything spawned without a
/// hand-over, ask their host (<see cref="Of"/>). Something with no play (the menu's showcase)
/// earns nothing and asks for nothing.
/// </summary>
public interface IPlay
{
    /// <summary>Where the play is: posing, placing props, simulating, over, paused.</summary>
    GAMESTATE state { get; }

    /// <summary>True while this doll's play is simulating (its watch and its springs run only then).</summary>
    bool IsSimulating(Doll doll);

    /// <summary>The score sheet this doll's points go to (its vehicle's too), or null for none.</summary>
    Score? ScoreOf(Doll doll);

    /// <summary>The play ends now (the 90 s limit after this doll's launch).</summary>
    void EndPlay(Doll doll);

    /// <summary>Start (true) or stop (false) the end-of-play countdown for this doll.</summary>
    void SetEndCountdown(Doll doll, bool running);

    /// <summary>A bone of the player's doll is shown breaking.</summary>
    void OnBoneShown(Doll doll);

    /// <summary>The doll let go of its vehicle: the eject button is no longer needed.</summary>
    void HideEjectButton(Doll doll);

    /// <summary>The kit has gone (a missile that blew up): the use-kit button is no longer needed.</summary>
    void HideUseKitButton(Kit kit);

    /// <summary>The one sound source every explosive, bomb and missile of the play sounds on (none: silent).</summary>
    AudioSource? ExplodeAudioSource { get; }

    /// <summary>The map's scatter bounds (x range, y range), or null while no map is built.</summary>
    (Vector2 xBound, Vector2 yBound)? levelBounds { get; }

    /// <summary>The play's time keeper (slow motion, the pitch of game time), or none.</summary>
    GameTimeKeeper? time { get; }

    /// <summary>The kit bar chose kit <paramref name="id"/> for the coming play (-1: none).</summary>
    void ChooseKit(int id);

    /// <summary>The power bar was released with this fill: launches when the play waits for it and
    /// says whether it did.</summary>
    bool Launch(float power);

    /// <summary>The play <paramref name="host"/> runs now, or null.</summary>
    static IPlay? Of(GameHost? host) => Live((host ?? GameHost.Current)?.Services.Find<IPlay>());

    /// <summary><paramref name="play"/> unless it is an object that has been destroyed.</summary>
    static IPlay? Live(IPlay? play) => play is Component c && !c.Exists() ? null : play;

    /// <summary>Makes <paramref name="play"/> the play of <paramref name="host"/>.</summary>
    static void Register(GameHost? host, IPlay play) => (host ?? GameHost.Current)?.Services.Set(play);

    /// <summary>The play is over: its host runs none (unless another has taken its place).</summary>
    static void Unregister(GameHost? host, IPlay play) => (host ?? GameHost.Current)?.Services.Remove(play);
}
