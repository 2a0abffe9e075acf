using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Play;

public class VibrationTests
{
    private sealed class Recording : IVibrator
    {
        public readonly List<string> calls = new();
        public void Vibrate(long ms) => calls.Add("vibrate " + ms);
        public void Cancel() => calls.Add("cancel");
    }

    private static (Crashdoll.Engine.Hosting.HeadlessHost, Recording) Setup()
    {
        var h = PlayTestHost.Create();
        var r = new Recording();
        Vibration.vibrator = r;
        h.frameSeconds = 0.01f;
        h.Frame();
        return (h, r);
    }

    [Fact]
    public void Bursts_close_together_merge_by_length()
    {
        try
        {
            var (h, r) = Setup();
            // Three explosions within 0.05 s: one 80 ms burst.
            Vibration.Vibrate(80); h.Frames(2); Vibration.Vibrate(80); h.Frames(3); Vibration.Vibrate(80);
            Assert.Equal(new[] { "vibrate 80" }, r.calls);
            // A 40 ms hit 0.05 s after an 80 ms burst is dropped.
            h.Frames(20); r.calls.Clear();
            Vibration.Vibrate(80); h.Frames(5); Vibration.Vibrate(40);
            Assert.Equal(new[] { "vibrate 80" }, r.calls);
            // An 80 ms burst 0.05 s after a 40 ms one cancels it and restarts at 80 ms.
            h.Frames(20); r.calls.Clear();
            Vibration.Vibrate(40); h.Frames(5); Vibration.Vibrate(80);
            Assert.Equal(new[] { "vibrate 40", "cancel", "vibrate 80" }, r.calls);
            // The window was not extended by the replacement: 0.06 s later a new burst starts afresh.
            h.Frames(6); r.calls.Clear();
            Vibration.Vibrate(40);
            Assert.Equal(new[] { "vibrate 40" }, r.calls);
        }
        finally { Vibration.vibrator = new SilentVibrator(); }
    }

    [Fact]
    public void The_setting_off_or_no_vibrator_means_nothing_at_all()
    {
        try
        {
            var (_, r) = Setup();
            PlayerPersistentData.instance!.Vibrate = 0;
            Vibration.Vibrate(80);
            Assert.Empty(r.calls);
            PlayerPersistentData.instance!.Vibrate = 1;
            Vibration.vibrator = null;
            Vibration.Vibrate(80);
            Assert.Equal(0, Vibration.currentStrengthVibrate);
        }
        finally { Vibration.vibrator = new SilentVibrator(); }
    }
}
