using System.Globalization;

namespace Crashdoll.Game.Startup;

/// <summary>Text forms of a count of seconds (truncated to whole seconds first). Negative counts show as 0.</summary>
public static class TimeProcess
{
    private static string D(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Pad(long v, bool pad) => pad ? "0" + D(v) : D(v);
    private static long Whole(double s) => double.IsFinite(s) && s > 0 ? (long)Math.Min(s, long.MaxValue / 2) : 0;

    /// <summary>MM:SS; minutes are not capped (3600 s is 60:00).</summary>
    public static string ConvertSecondToMinute(double seconds)
    {
        long s = Whole(seconds);
        long sec = s % 60;
        return Pad(s / 60, s < 600) + ":" + Pad(sec, sec < 10);
    }

    /// <summary>HH:MM:SS.</summary>
    public static string ConvertSecondToHour(double seconds)
    {
        long s = Whole(seconds);
        long rest = s % 3600;
        long sec = rest % 60;
        return Pad(s / 3600, s <= 35999) + ":" + Pad(rest / 60, rest < 600) + ":" + Pad(sec, sec < 10);
    }

    /// <summary>Days, "d ", then HH:MM:SS of the rest.</summary>
    public static string ConvertSecondToDay(double seconds)
    {
        long s = Whole(seconds);
        long rest = s % 86400;
        long afterHours = rest % 3600;
        long sec = afterHours % 60;
        return D(s / 86400) + "d " + Pad(rest / 3600, rest < 36000) + ":" + Pad(afterHours / 60, afterHours < 600) + ":" + Pad(sec, sec < 10);
    }
}
