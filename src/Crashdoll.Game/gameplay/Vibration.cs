using Crashdoll.Engine;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Gameplay;

/// <summary>The device's vibrator. A desktop has none that the game can reach.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
    void Cancel();
}

/// <summary>A vibrator that does nothing (desktop).</summary>
public sealed class SilentVibrator : IVibrator
{
    public void Vibrate(long milliseconds) { }
    public void Cancel() { }
}

/// <summary>
/// Buzzes on hard hits, obeying the player's vibration setting. Bursts asked for within 0.1 s of
/// game time of the last one merge: a shorter or equal one is dropped, a longer one replaces it
/// (the window is not extended).
/// </summary>
public static class Vibration
{
    /// <summary>The vibrator service; null when the device has none. Silent on the desktop.</summary>
    public static IVibrator? vibrator { get => Session.GameSession.Current?.vibrator; set => S.vibrator = value; }

    private static Session.GameSession S => Session.GameSession.Running;

    /// <summary>Game time until which the current burst counts as recent (the running game's).</summary>
    public static float timeVibrate { get => S.timeVibrate; set => S.timeVibrate = value; }
    /// <summary>Length in milliseconds of the current burst.</summary>
    public static long currentStrengthVibrate { get => S.currentStrengthVibrate; set => S.currentStrengthVibrate = value; }

    public static bool HasVibrator() => vibrator != null;

    public static void Vibrate(long milliseconds) => Vibrate(milliseconds, vibrator);

    /// <summary>A burst on <paramref name="device"/> (a host's own vibrator) under the same rules.</summary>
    public static void Vibrate(long milliseconds, IVibrator? device)
    {
        var host = GameHost.Current;
        if (host == null || device == null) return;
        if (Crashdoll.Game.Gameplay.PlayServices.Player.Vibrate == 0) return;
        float now = host.Time.time;
        if (now < timeVibrate)
        {
            if (milliseconds <= currentStrengthVibrate) return;
            currentStrengthVibrate = milliseconds;
            device.Cancel();
            device.Vibrate(milliseconds);
            return;
        }
        timeVibrate = now + 0.1f;
        currentStrengthVibrate = milliseconds;
        device.Vibrate(milliseconds);
    }

    /// <summary>A pattern of off/on lengths in milliseconds; the desktop plays nothing.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        if (vibrator == null || Crashdoll.Game.Gameplay.PlayServices.Player.Vibrate == 0 || pattern.Length == 0) return;
        long total = 0;
        for (int i = 1; i < pattern.Length; i += 2) total += pattern[i];
        vibrator.Vibrate(total);
    }

    public static void Cancel() => vibrator?.Cancel();
}
