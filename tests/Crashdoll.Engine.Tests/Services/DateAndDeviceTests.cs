/*
 * Checks the manual and system date sources and the device's language, screen, network and
 * vibration settings. Language detection receives its culture and its variable lookup as
 * arguments, so the results do not depend on the settings of the machine that runs the tests.
 */
using System.Globalization;
using Crashdoll.Engine.Services;

namespace Crashdoll.Engine.Tests.Services;

public sealed class DateAndDeviceTests
{
    [Fact]
    public void A_manual_clock_stands_on_any_day_and_moves_only_when_told()
    {
        var clock = new ManualDateSource(new DateTime(2032, 11, 10, 23, 30, 0));
        IDateSource source = clock;
        Assert.Equal(new DateTime(2032, 11, 10), source.Today);

        // 23:30 plus 45 minutes crosses midnight, so Today must move on together with Now.
        clock.Advance(TimeSpan.FromMinutes(45));
        Assert.Equal(new DateTime(2032, 11, 11, 0, 15, 0), source.Now);
        Assert.Equal(new DateTime(2032, 11, 11), source.Today);

        // Now can be set directly, here to a leap day; one day back gives 28 February.
        clock.Now = new DateTime(2024, 2, 29, 12, 0, 0);
        clock.Advance(TimeSpan.FromDays(-1));
        Assert.Equal(new DateTime(2024, 2, 28), source.Today);
    }

    [Fact]
    public void The_system_clock_is_local_time()
    {
        DateTime now = SystemDateSource.Instance.Now;
        Assert.Equal(DateTimeKind.Local, now.Kind);
        // The two clocks are read at slightly different moments, so a minute is allowed in either
        // direction.
        Assert.True((DateTime.Now - now).Duration() < TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Case does not matter, as "IT" shows. A code that is unfamiliar, empty or null gives
    /// "Unknown" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("de", "German")]
    [InlineData("IT", "Italian")]
    [InlineData("ru", "Russian")]
    [InlineData("es", "Spanish")]
    [InlineData("zh", "Chinese")]
    [InlineData("en", "English")]
    [InlineData("nb", "Norwegian")]
    [InlineData("xx", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData(null, "Unknown")]
    public void Iso_codes_map_to_english_language_names(string? code, string expected) =>
        Assert.Equal(expected, DeviceInfo.LanguageFromIsoCode(code));

    /// <summary>
    /// LC_ALL wins over LANG when both are set. The "C" locale and no variables at all both give
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", null, "Russian")]
    [InlineData("C", null, "English")]
    [InlineData("en_US.UTF-8", "de_DE.UTF-8", "German")]
    [InlineData(null, null, "English")]
    public void Without_a_culture_the_locale_variables_decide(string? lang, string? lcAll, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll };
        // The invariant culture names no language, so the variables are consulted. The lookup
        // returns null for a name it does not hold, as for an unset variable.
        Assert.Equal(expected, DeviceInfo.DetectLanguage(CultureInfo.InvariantCulture, n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_named_culture_wins_over_the_variables()
    {
        CultureInfo culture;
        try { culture = new CultureInfo("it-IT"); }
        catch (CultureNotFoundException) { return; } // invariant globalisation: nothing to check
        if (culture.TwoLetterISOLanguageName != "it") return;
        // The lookup would answer Russian for any name, so Italian can only have come from the
        // culture.
        Assert.Equal("Italian", DeviceInfo.DetectLanguage(culture, _ => "ru_RU.UTF-8"));
    }

    [Fact]
    public void Device_defaults_and_settings()
    {
        var device = new DeviceInfo("Spanish");
        Assert.Equal("Spanish", device.SystemLanguage);
        Assert.False(device.IsNetworkReachable);
        Assert.Equal((1920, 1080), (device.ScreenWidth, device.ScreenHeight));

        // A height of 0 is raised to 1, so the screen never gets an empty side here.
        device.SetScreenSize(1280, 0);
        Assert.Equal((1280, 1), (device.ScreenWidth, device.ScreenHeight));
        device.IsNetworkReachable = true;
        Assert.True(device.IsNetworkReachable);

        int heard = 0;
        device.Vibrated += () => heard++;
        device.Vibrate();
        Assert.Equal((1, 1), (heard, device.VibrationCount));
    }
}
