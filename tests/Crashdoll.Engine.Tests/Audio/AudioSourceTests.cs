/*
 * Tests audio sources, one-shots and the clip registry of a host without a sound device. NewHost
 * registers short generated tones and NewSource puts a source on a fresh object; time then moves
 * only when a test calls Advance, so positions and endings can be worked out from clip lengths.
 * Most tests use the null backend, and those that must see what reaches a device use
 * RecordingAudioBackend. The last test builds its own host with clips whose samples are made on
 * first read.
 */
using Crashdoll.Engine.Audio;

namespace Crashdoll.Engine.Tests.Audio;

/// <summary>Remembers what was asked of it, like a device would play it.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Holds the voices started and not yet stopped, by id, with the volume and pitch last set. The
    /// played list keeps its names after a stop, so it can show that a clip was never started.
    /// </summary>
    public readonly Dictionary<int, (string clip, float volume, float pitch, bool loop)> voices = new();
    public readonly List<string> played = new();
    private int _next;
    public bool available => true;
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        played.Add(clip.name);
        // Counting up before use makes the first id 1, which leaves 0 free to mean that nothing
        // was played.
        voices[++_next] = (clip.name, volume, pitch, loop);
        return _next;
    }
    public void Stop(int voice) => voices.Remove(voice);
    public void SetVoice(int voice, float volume, float pitch)
    {
        // A change to a voice already stopped is ignored; writing it anyway would bring the voice
        // back to life.
        if (voices.TryGetValue(voice, out var v)) voices[voice] = (v.clip, volume, pitch, v.loop);
    }
    /// <summary>
    /// A voice here never ends by itself, whatever its clip's length. The owner has to notice the
    /// end from its own clock and call Stop.
    /// </summary>
    public bool IsPlaying(int voice) => voices.ContainsKey(voice);
    public void Update() { }
}

public class AudioSourceTests
{
    // Clips of the lengths the game's sounds have, registered with each host as recipes, the way
    // the game registers its own at start-up.
    private static readonly (string name, float seconds, bool loop)[] Sounds =
    {
        ("Ouch", 0.42f, false), ("Scream", 1.25f, false), ("Hit1", 0.3f, false), ("Hit2", 0.3f, false),
        ("BoneCrack", 0.28f, false), ("ButtonClick", 0.06f, false), ("Bounce", 0.45f, false),
        ("EngineLoop", 1f, true), ("SawActive", 0.5f, true),
    };

    /// <summary>
    /// Makes a 220 Hz sine of the asked length and passes it through Synth.Finish, which is told
    /// whether the clip will loop.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, bool loop)
    {
        var s = new float[Synth.SampleCount(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(Synth.TwoPi * 220 * i * Synth.Dt);
        Synth.Finish(s, loop);
        return new AudioClip(name, s, Synth.SampleRate);
    }

    private static GameHost NewHost(IAudioBackend? backend = null)
    {
        var host = new GameHost(new HostOptions { audio = backend ?? new NullAudioBackend() });
        // Only the recipe is registered here; the tone is made when a test asks for the clip.
        foreach (var (name, seconds, loop) in Sounds) host.Audio.RegisterSound(name, () => Tone(name, seconds, loop));
        return host;
    }

    private static AudioSource NewSource(GameHost host, string clip, bool loop = false)
    {
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.clip = host.Audio.GetClip(clip);
        src.loop = loop;
        return src;
    }

    /// <summary>
    /// Ouch lasts 0.42 s: after 0.2 s it is still running, and after 0.6 s in total it is over. The
    /// calls that follow run on a source that has already ended and must raise no hook errors.
    /// </summary>
    [Fact]
    public void With_the_null_backend_a_source_plays_to_the_end_of_its_clip_and_stops()
    {
        var host = NewHost();
        var src = NewSource(host, "Ouch");
        Assert.False(src.isPlaying);
        src.Play();
        Assert.True(src.isPlaying);
        host.Advance(0.2f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.15f, 0.25f);
        host.Advance(0.4f);
        Assert.False(src.isPlaying);
        src.PlayOneShot(host.Audio.GetClip("Hit1"));
        src.Pause(); src.UnPause(); src.Stop();
        Assert.Empty(host.HookErrors);
    }

    [Fact]
    public void Looping_source_keeps_playing_pause_holds_it_and_disabling_stops_it()
    {
        var host = NewHost();
        var src = NewSource(host, "EngineLoop", loop: true);
        src.Play();
        // Three seconds is three times round a 1 s clip, so time must wrap to stay within the
        // clip's length.
        host.Advance(3f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, src.clip!.length);
        src.Pause();
        Assert.False(src.isPlaying);
        float held = src.time;
        // Advancing while paused shows that the clock is held, not merely reported as stopped.
        host.Advance(0.5f);
        Assert.Equal(held, src.time);
        src.UnPause();
        Assert.True(src.isPlaying);
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Pitch_speeds_up_the_play_clock()
    {
        var host = NewHost();
        var src = NewSource(host, "Scream");
        src.pitch = 2f;
        src.Play();
        // 0.3 s at pitch 2 moves the clip on by 0.6 s.
        host.Advance(0.3f);
        Assert.InRange(src.time, 0.55f, 0.65f);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_wakes()
    {
        var host = NewHost();
        AudioSource src;
        // The batch delays waking until its end. Without it the source would wake inside
        // AddComponent, before its clip and playOnAwake were set, and stay silent.
        using (host.BuildBatch())
        {
            src = new GameObject("saw").AddComponent<AudioSource>();
            src.clip = host.Audio.GetClip("SawActive");
            src.loop = true;
            src.playOnAwake = true;
        }
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Mute_silences_one_shots_and_sources_and_lifting_it_brings_loops_back()
    {
        var backend = new RecordingAudioBackend();
        var host = NewHost(backend);
        var engine = NewSource(host, "EngineLoop", loop: true);
        engine.volume = 0.5f;
        engine.Play();
        int shot = host.Audio.PlayOneShot("BoneCrack", 0.8f);
        Assert.NotEqual(0, shot);

        // Muting treats the two kinds differently: the one-shot's voice is stopped for good, while
        // the looping source keeps its voice at volume 0. That leaves exactly one voice, which
        // Single relies on.
        host.Audio.mute = true;
        Assert.False(backend.voices.ContainsKey(shot));
        Assert.Equal(0f, backend.voices.Values.Single().volume);
        // A one-shot asked for while muted is dropped, not queued: it returns 0 and never reaches
        // the backend.
        Assert.Equal(0, host.Audio.PlayOneShot("Hit2"));
        Assert.DoesNotContain("Hit2", backend.played);

        host.Audio.mute = false;
        host.Audio.masterVolume = 0.5f;
        // The voice gets source volume times master volume, 0.5 * 0.5 = 0.25, without the source
        // being started again.
        Assert.Equal(0.25f, backend.voices.Values.Single().volume, 4);
        Assert.True(engine.isPlaying);
    }

    [Fact]
    public void One_shots_are_released_when_they_end_and_unknown_names_play_nothing()
    {
        var backend = new RecordingAudioBackend();
        var host = NewHost(backend);
        host.Audio.PlayOneShot("ButtonClick");
        Assert.Equal(1, host.Audio.oneShotCount);
        // ButtonClick lasts 0.06 s. The recording backend would report it playing for ever, so the
        // release has to come from the host's clock.
        host.Advance(0.2f);
        Assert.Equal(0, host.Audio.oneShotCount);

        // An unknown name and a null clip both give voice 0. The unknown name is also logged, so a
        // misspelt sound can be found.
        Assert.Equal(0, host.Audio.PlayOneShot("NoSuchSound"));
        Assert.Equal(0, host.Audio.PlayOneShot((AudioClip?)null));
        Assert.Contains(host.Log.RecentLines, l => l.Contains("NoSuchSound"));
    }

    [Fact]
    public void Registered_clips_win_over_recipes_and_a_recipe_runs_once()
    {
        var host = NewHost();
        int made = 0;
        // This replaces the Bounce recipe that NewHost registered. Two reads return the same clip
        // and made stays at 1, so the result is kept. A clip registered directly then takes the
        // place of the one already made.
        host.Audio.RegisterSound("Bounce", () => { made++; return Tone("Bounce", 0.45f, false); });
        Assert.Same(host.Audio.GetClip("Bounce"), host.Audio.GetClip("Bounce"));
        Assert.Equal(1, made);
        var own = new AudioClip("Bounce", new float[100]);
        host.Audio.RegisterClip(own);
        Assert.Same(own, host.Audio.GetClip("Bounce"));
        Assert.Contains("Bounce", host.Audio.soundNames);

        // A recipe that fails is logged and gives no clip; another host never had these sounds.
        host.Audio.RegisterSound("Broken", () => throw new InvalidOperationException("no"));
        Assert.Null(host.Audio.GetClip("Broken"));
        Assert.Contains(host.Log.RecentLines, l => l.Contains("Broken"));
        Assert.Null(new GameHost().Audio.GetClip("Bounce"));
    }

    [Fact]
    public void A_clip_made_on_first_read_keeps_time_from_its_length_and_a_silent_host_never_makes_it()
    {
        int made = 0;
        // The clip is told its sample count up front and gets a function for the samples. Length
        // and timing need only the count; made tells how often the samples were really built.
        AudioClip Deferred(string name, float seconds) =>
            new(name, Synth.SampleCount(seconds), () => { made++; return Tone(name, seconds, false).samples; }, Synth.SampleRate);

        var host = new GameHost(new HostOptions { audio = new NullAudioBackend() });
        host.Audio.RegisterSound("Scream", () => Deferred("Scream", 1.25f));
        host.Audio.RegisterSound("Ouch", () => Deferred("Ouch", 0.42f));
        var src = NewSource(host, "Scream");
        Assert.Equal(1.25f, src.clip!.length, 3);
        src.Play();
        host.Audio.PlayOneShot("Ouch");
        // After 1 s the 0.42 s one-shot is gone and the 1.25 s source still plays; at 1.4 s that
        // has ended too. The timing worked although made is still 0.
        host.Advance(1f);
        Assert.True(src.isPlaying);
        Assert.Equal(0, host.Audio.oneShotCount);
        host.Advance(0.4f);
        Assert.False(src.isPlaying);
        Assert.Equal(0, made);

        // A device reads the samples: made once, then kept.
        var clip = Deferred("Hit1", 0.3f);
        Assert.False(clip.samplesMade);
        Assert.Same(clip.samples, clip.samples);
        Assert.Equal(1, made);
        Assert.Equal(clip.sampleCount, clip.samples.Length);

        // A recipe that makes another length than it said is refused, not played at the wrong length.
        var wrong = new AudioClip("Bounce", 100, () => new float[99]);
        Assert.Throws<InvalidOperationException>(() => wrong.samples);
    }
}
