/*
 * Checks the clips that GameSounds produces by reading their samples: loudness, range, clean ends
 * and loop joins. GameSounds.Names supplies the cases for the general test, and GameSounds.Loops
 * separates looping clips from one-shots. The last test checks that both ways of starting a host
 * register the sounds with its Audio.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Play;

/// <summary>The game's own sounds: each one sound, and every start-up hands them to its host.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// Built from GameSounds.Names, so a newly added sound is tested without a change here.
    /// </summary>
    public static TheoryData<string> AllNames() { var d = new TheoryData<string>(); foreach (var n in GameSounds.Names) d.Add(n); return d; }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_finite_and_within_full_scale(string name)
    {
        var clip = GameSounds.Create(name);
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
        // Root mean square measures loudness over the whole clip, so a few loud samples cannot
        // hide one that is otherwise silent.
        double rms = Math.Sqrt(sum / clip.samples.Length);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F4})");
    }

    [Theory]
    [InlineData("EngineLoop")]
    [InlineData("SawActive")]
    [InlineData("MenuMusic")]
    public void Loops_join_without_a_jump(string name)
    {
        var s = GameSounds.Create(name)!.samples;
        // the step across the join is an ordinary step of the sound, not a jump
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // With 1000 sorted steps this takes index 990, leaving nine larger ones. Using the maximum
        // instead would let one stray spike excuse a bad join.
        float typical = steps[(int)(steps.Length * 0.99)];
        // A loop plays its last sample and then its first, so this difference is the step heard at
        // the join.
        float join = MathF.Abs(s[0] - s[^1]);
        Assert.True(join <= typical, $"join {join} vs 99th percentile step {typical}");
    }

    [Fact]
    public void Engine_loop_first_and_last_samples_are_close()
    {
        var s = GameSounds.Create("EngineLoop")!.samples;
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.05f);
        Assert.InRange(s.Length / 44100f, 0.5f, 4f);
    }

    [Fact]
    public void One_shots_start_and_end_quietly_and_music_is_a_real_loop()
    {
        // Loops are left out because they may begin and end at any level as long as the two ends
        // meet.
        foreach (var name in GameSounds.Names.Except(GameSounds.Loops))
        {
            var s = GameSounds.Create(name)!.samples;
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends with a click");
            Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts with a click");
        }
        Assert.InRange(GameSounds.Create("MenuMusic")!.length, 10f, 20f);
    }

    [Fact]
    public void Unknown_names_give_no_clip()
    {
        Assert.Null(GameSounds.Create("NoSuchSound"));
        Assert.Null(GameSounds.Create(""));
    }

    [Fact]
    public void Every_start_up_registers_every_sound_with_its_own_host()
    {
        using var booted = new HeadlessHost();
        GameBoot.Start(booted.host);
        using var play = Tools.Tools.NewPlayHost(1);
        // Names are sorted on both sides, so the order of registration does not matter, while a
        // missing or extra sound fails.
        foreach (var host in new[] { booted.host, play.host })
        {
            Assert.Equal(GameSounds.Names.OrderBy(n => n), host.Audio.soundNames.OrderBy(n => n));
            var clip = host.Audio.GetClip("Scream");
            Assert.Equal(GameSounds.Samples("Scream"), clip!.samples);
        }
        // A host the game never started has none of them.
        Assert.Null(new HeadlessHost().host.Audio.GetClip("Scream"));
    }
}
