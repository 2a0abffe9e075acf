using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// What a doll needs from the play that owns it: whether the play is simulating, which score its
/// points go to, and the end-of-play requests. The offline game controller and the match controller
/// implement it; a doll with no play (the menu showcase) earns nothing and asks for nothing.
/// </summary>
public interface IDollPlay
{
    /// <summary>True while this doll's play is simulating (the watch and the springs run only then).</summary>
    bool IsSimulating(Doll doll);
    /// <summary>The accumulator this doll's points go to, or null for none.</summary>
    Score? ScoreOf(Doll doll);
    /// <summary>The play ends now (the 90 s limit).</summary>
    void EndPlay(Doll doll);
    /// <summary>Start (true) or stop (false) the end-of-play countdown for this doll.</summary>
    void SetEndCountdown(Doll doll, bool running);
    /// <summary>A bone of the player's doll is shown breaking (the controller's breakHead flag).</summary>
    void OnBoneShown(Doll doll);
    /// <summary>The doll let go of its vehicle: the eject button is no longer needed.</summary>
    void HideEjectButton(Doll doll);
}

/// <summary>
/// Hooks to the game's shared services (player settings, haptics, particles, sounds). They keep the
/// doll free of the screens and services that own those things; start-up points them at the real
/// services, tests point them at recorders.
/// </summary>
public static class DollServices
{
    /// <summary>The match's side of <see cref="IDollPlay"/>; set by the match controller while its scene runs.</summary>
    public static IDollPlay? onlinePlay;

    /// <summary>The play a doll belongs to: the offline controller when it exists (and implements
    /// <see cref="IDollPlay"/>), else the match, else none.</summary>
    public static IDollPlay? PlayOf(Doll doll)
    {
        var gc = GameController.instance;
        if (gc != null && gc.Exists()) return gc as IDollPlay ?? OfflineStateOnly.Instance;
        return onlinePlay;
    }

    /// <summary>The player's sound setting.</summary>
    public static Func<bool> soundOn = () => true;

    /// <summary>Phone vibration of that many milliseconds.</summary>
    public static Action<int> vibrate = _ => { };

    /// <summary>Plays a sound by name at a pitch.</summary>
    public static Action<string, float> playSound = (_, _) => { };

    /// <summary>Stops a playing sound by name (the scream when the head comes off).</summary>
    public static Action<string> stopSound = _ => { };

    /// <summary>The blood style 1..3 every blood spray shows.</summary>
    public static int bloodStyle = 1;

    /// <summary>Shows a copy of an effect template at a position and turn, under a parent, for a time
    /// of scaled seconds. The default makes the copy itself; the particles manager replaces it.</summary>
    public static Action<GameObject, Vector3, Vector3, Transform?, float> showParticle = DefaultShowParticle;

    /// <summary>The bleeding of a torn-off part from the wound (its third child).</summary>
    public static Action<GameObject, DollPart> showTearParticle = DefaultShowTear;

    private static void DefaultShowParticle(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float alive)
    {
        if (template == null) return;
        var copy = GameObject.Instantiate(template, parent);
        copy.transform.position = position;
        copy.transform.localEulerAngles = euler;
        copy.SetActive(true);
        GameObject.Destroy(copy, alive);
    }

    private static void DefaultShowTear(GameObject template, DollPart part)
    {
        if (template == null || !part.Exists()) return;
        var at = part.transform.childCount > 2 ? part.transform.GetChild(2) : part.transform;
        showParticle(template, at.position, new Vector3(0, 0, part.transform.rotationZ), null, 1f);
    }

    /// <summary>An offline controller that does not take part in doll scoring: only its state counts.</summary>
    private sealed class OfflineStateOnly : IDollPlay
    {
        public static readonly OfflineStateOnly Instance = new();
        public bool IsSimulating(Doll doll) => GameController.instance?.currentState == GAMESTATE.SIMULATING;
        public Score? ScoreOf(Doll doll) => null;
        public void EndPlay(Doll doll) { }
        public void SetEndCountdown(Doll doll, bool running) { }
        public void OnBoneShown(Doll doll) { }
        public void HideEjectButton(Doll doll) { }
    }
}

/// <summary>A named sound of the doll with its own pitch; it knows for how long it plays.</summary>
public sealed class DollSound
{
    public string clip;
    public float pitch = 1f;
    /// <summary>Seconds the clip lasts (for "already playing").</summary>
    public float length;
    private float _until = float.NegativeInfinity;

    public DollSound(string clip, float length = 0.3f) { this.clip = clip; this.length = length; }

    public bool isPlaying(float now) => now < _until;

    public void Play(float now)
    {
        _until = now + length / MathF.Max(0.1f, pitch);
        DollServices.playSound(clip, pitch);
    }

    public void Stop()
    {
        if (_until == float.NegativeInfinity) return;
        _until = float.NegativeInfinity;
        DollServices.stopSound(clip);
    }
}
