/*
 * Converts date-times to stored text and back in colon, day-with-index, culture and ISO date
 * forms. The parsers report unreadable text by returning false instead of throwing. Both colon
 * forms pass through TryInts for the fields, then TryMake for the calendar check.
 */
using System.Globalization;

namespace Crashdoll.Game.Economy;

/// <summary>The time-stamp texts kept in the preference store.</summary>
public static class TimeStamps
{
    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>year:month:day:hour:minute:second, no leading zeros.</summary>
    public static string FormatColon(DateTime t) =>
        D(t.Year) + ":" + D(t.Month) + ":" + D(t.Day) + ":" + D(t.Hour) + ":" + D(t.Minute) + ":" + D(t.Second);

    /// <summary>
    /// "2024:3:5:9:7:0" gives 5 March 2024, 09:07:00; fractions of a second are not kept.
    /// </summary>
    public static bool TryParseColon(string? text, out DateTime value)
    {
        value = default;
        if (!TryInts(text, 6, out var f)) return false;
        return TryMake(f[0], f[1], f[2], f[3], f[4], f[5], out value);
    }

    /// <summary>year:month:day:index (the daily reward's last claim and the day claimed).</summary>
    public static string FormatDay(DateTime date, int index) => D(date.Year) + ":" + D(date.Month) + ":" + D(date.Day) + ":" + D(index);

    /// <summary>
    /// The index is set before the date is checked and has no range limit: "2023:2:30:4" returns
    /// false yet leaves index at 4.
    /// </summary>
    public static bool TryParseDay(string? text, out DateTime date, out int index)
    {
        date = default; index = 0;
        if (!TryInts(text, 4, out var f)) return false;
        index = f[3];
        return TryMake(f[0], f[1], f[2], 0, 0, 0, out date);
    }

    /// <summary>The culture's default date-time text.</summary>
    public static string FormatCulture(DateTime t) => t.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Order matters: "03/04/2024" is 3 April in a day-first culture, and the invariant month-first
    /// reading is tried only if the current culture fails.
    /// </summary>
    public static bool TryParseCulture(string? text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>"yyyy-MM-dd".</summary>
    public static string FormatIsoDate(DateTime t) => t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseIsoDate(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>
    /// Needs exactly count fields; a leading sign passes, spaces do not. After a failure fields may
    /// be partly filled.
    /// </summary>
    private static bool TryInts(string? text, int count, out int[] fields)
    {
        fields = new int[count];
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(':');
        if (parts.Length != count) return false;
        for (int i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fields[i])) return false;
        return true;
    }

    private static bool TryMake(int y, int mo, int d, int h, int mi, int s, out DateTime value)
    {
        value = default;
        // Year and month are tested before DaysInMonth, which throws outside their ranges; the
        // constructor then gets only valid parts.
        if (y < 1 || y > 9999 || mo < 1 || mo > 12 || d < 1 || d > DateTime.DaysInMonth(y, mo) || h < 0 || h > 23 || mi < 0 || mi > 59 || s < 0 || s > 59) return false;
        value = new DateTime(y, mo, d, h, mi, s);
        return true;
    }
}
