using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;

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

    /// <summary>The player's sound setting (on when there is no player data, as in the menu showcase).</summary>
    public static Func<bool> soundOn = DefaultSoundOn;

    /// <summary>Phone vibration of that many milliseconds; it obeys the player's vibration setting.</summary>
    public static Action<int> vibrate = DefaultVibrate;

    /// <summary>The device's vibrator, where there is one (none on the desktop).</summary>
    public static Action<int>? vibrator;

    /// <summary>Plays a sound by name at a pitch, once, over whatever plays (sounds not bound to a
    /// sound player of their own go this way).</summary>
    public static Action<string, float> playSound = DefaultPlaySound;

    /// <summary>Stops a playing sound by name. One-shots cannot be called back, so the default does nothing;
    /// the doll's own sounds stop through their sound players.</summary>
    public static Action<string> stopSound = _ => { };

    /// <summary>The blood style 1..3 every blood spray shows (the process-wide blood colour index).</summary>
    public static int bloodStyle
    {
        get => SharedTool.IndexParticle;
        set => SharedTool.IndexParticle = value;
    }

    /// <summary>Shows a copy of an effect template at a position and turn, under a parent, for a time
    /// of scaled seconds (from the scene's pool of effects).</summary>
    public static Action<GameObject, Vector3, Vector3, Transform?, float> showParticle = DefaultShowParticle;

    /// <summary>The bleeding of a torn-off part from the wound (its third child).</summary>
    public static Action<GameObject, DollPart> showTearParticle = DefaultShowTear;

    /// <summary>Puts every hook back to the real services (tests replace them with recorders).</summary>
    public static void ResetHooks()
    {
        soundOn = DefaultSoundOn;
        vibrate = DefaultVibrate;
        vibrator = null;
        playSound = DefaultPlaySound;
        stopSound = _ => { };
        showParticle = DefaultShowParticle;
        showTearParticle = DefaultShowTear;
        Ground.showDust = DefaultShowDust;
    }

    private static bool DefaultSoundOn() => PlayerPersistentData.instance?.Sound ?? true;

    private static void DefaultVibrate(int milliseconds)
    {
        if (milliseconds <= 0 || PlayerPersistentData.instance is { Vibrate: 0 }) return;
        try { vibrator?.Invoke(milliseconds); }
        catch (Exception e) { GameHost.Current?.Log.Error($"vibration failed: {e.Message}"); }
    }

    private static void DefaultPlaySound(string clip, float pitch) => GameHost.Current?.Audio.PlayOneShot(clip, 1f, pitch);

    private static void DefaultShowParticle(GameObject template, Vector3 position, Vector3 euler, Transform? parent, float alive)
    {
        if (template == null) return;
        DollEffects.instance?.Show(template, position, euler, parent, alive);
    }

    private static void DefaultShowTear(GameObject template, DollPart part)
    {
        if (template == null || !part.Exists()) return;
        DollEffects.instance?.TearStream(template, part);
    }

    internal static void DefaultShowDust(Vector2 at) => DollEffects.instance?.Dust(at);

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
