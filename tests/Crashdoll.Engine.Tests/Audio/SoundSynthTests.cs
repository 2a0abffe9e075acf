/*
 * Checks the generated samples of the built-in sounds as plain numbers, with no playback. Clips
 * come from SoundSynth.Create by name and are tested for level, for clean ends and, when they
 * loop, for a smooth join.
 */
using Crashdoll.Engine.Audio;

namespace Crashdoll.Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Takes its cases from SoundSynth.Names, so a sound added to that list is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> AllNames() { var d = new TheoryData<string>(); foreach (var n in SoundSynth.Names) d.Add(n); return d; }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_finite_and_within_full_scale(string name)
    {
        var clip = SoundSynth.Create(name);
        Assert.NotNull(clip);
        Assert.Equal(44100, clip!.sampleRate);
        Assert.InRange(clip.length, 0.04f, 20f);
        double sum = 0;
        foreach (var s in clip.samples)
        {
            Assert.True(float.IsFinite(s));
            Assert.InRange(s, -1f, 1f);
            sum += s * s;
        }
        // The root mean square measures loudness over the whole clip, so a single loud sample in a
        // long silence does not pass.
        double rms = Math.Sqrt(sum / clip.samples.Length);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F4})");
    }

    [Theory]
    [InlineData("EngineLoop")]
    [InlineData("SawActive")]
    [InlineData("MenuMusic")]
    public void Loops_join_without_a_jump(string name)
    {
        var s = SoundSynth.Create(name)!.samples;
        // the step across the join is an ordinary step of the sound, not a jump
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The limit is the step that 99 percent of neighbouring samples stay within, not the
        // largest one, so a few rare sharp steps cannot excuse a jump at the join.
        float typical = steps[(int)(steps.Length * 0.99)];
        float join = MathF.Abs(s[0] - s[^1]);
        Assert.True(join <= typical, $"join {join} vs 99th percentile step {typical}");
    }

    [Fact]
    public void Engine_loop_first_and_last_samples_are_close()
    {
        var s = SoundSynth.Create("EngineLoop")!.samples;
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.05f);
        Assert.InRange(s.Length / 44100f, 0.5f, 4f);
    }

    [Fact]
    public void One_shots_start_and_end_quietly_and_music_is_a_real_loop()
    {
        // Names outside Loops are played once. They must begin and end near zero, because a sudden
        // start or stop from a high sample is heard as a click.
        foreach (var name in SoundSynth.Names.Except(SoundSynth.Loops))
        {
            var s = SoundSynth.Create(name)!.samples;
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends with a click");
            Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts with a click");
        }
        Assert.InRange(SoundSynth.Create("MenuMusic")!.length, 10f, 20f);
    }

    [Fact]
    public void Unknown_names_give_no_clip()
    {
        Assert.Null(SoundSynth.Create("NoSuchSound"));
        Assert.Null(SoundSynth.Create(""));
    }
}
