using Crashdoll.Game.Startup;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Music and one-shot effects, obeying the player's sound setting. One for the process, kept
/// across scenes. Clips are named; <see cref="GameSounds"/> makes them.
/// </summary>
/// <summary>The coin counter's add-coin sound through the running game's audio manager.</summary>
public sealed class AudioCoinSound : Session.ICoinSound
{
    public void PlayAddCoin() => AudioManager.Instance.PlayAudioEffect(AudioManager.Instance.addCoin, 1f);
}

public sealed class AudioManager : Component
{
    private static AudioManager? _instance { get => HostSlot.Raw<AudioManager>(); set => HostSlot.SetRaw(value); }
    public static AudioManager Instance
    {
        get
        {
            var host = GameHost.Current;
            if (_instance.Exists()) return _instance!;
            _instance = GameObject.FindObjectOfType<AudioManager>(true);
            if (_instance != null) return _instance;
            var go = new GameObject(nameof(AudioManager));
            GameObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<AudioManager>();
            return _instance;
        }
    }

    // Clip names (values of the object; GameSounds makes these).
    public string homeBG = "MenuMusic", btn_Click = "ButtonClick", winNewRecord = "NewRecord", winBase = "Win",
        loseBase = "Lose", openMap = "OpenMap", addCoin = "AddCoin", countDown = "CountdownBeep", startFall = "StartFall",
        unlockItem = "Unlock", getReward = "Reward", scream = "Scream";

    /// <summary>The music player (on this object); the effects go through the host's one-shot voices.</summary>
    public AudioSource? bgSource;

    /// <summary>The music clip loaded in the music player, or null.</summary>
    public string? bgClip { get; private set; }
    public bool bgPlaying { get; private set; }
    public float bgVolume { get; private set; } = 1f;
    public bool bgLoop { get; private set; } = true;
    public float sfxVolume { get; private set; } = 1f;

    /// <summary>The effects played in this run (newest last); tests and the log read it.</summary>
    public readonly List<string> playedEffects = new();

    protected override void Awake()
    {
        if (_instance.Exists() && _instance != this) { Destroy(gameObject); return; }
        _instance = this;
        bgSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    private static bool SoundOn => Crashdoll.Game.Gameplay.PlayServices.Player.Sound;

    public void PlayAudioEffect(string clip, float volume = 1f)
    {
        if (!SoundOn || string.IsNullOrEmpty(clip)) return;
        sfxVolume = volume;
        if (playedEffects.Count > 256) playedEffects.RemoveRange(0, 128);
        playedEffects.Add(clip);
        H.Audio.PlayOneShot(clip, volume);
    }

    public void SetStateMusic()
    {
        if (SoundOn) { if (bgClip != null) { bgPlaying = true; ApplyMusic(); } }
        else StopBGAudioSource();
    }

    private void ApplyMusic()
    {
        if (bgSource == null) return;
        bgSource.volume = bgVolume;
        bgSource.loop = bgLoop;
        if (!bgPlaying) { bgSource.Stop(); return; }
        var clip = H.Audio.GetClip(bgClip);
        if (bgSource.clip != clip || !bgSource.isPlaying) { bgSource.clip = clip; bgSource.Play(); }
    }

    public void SetStateSoundFx() { /* one-shots are fire-and-forget; nothing keeps playing */ }

    public void ChangeVolumeBG(float volume)
    {
        bgVolume = volume;
        if (bgClip == null && SoundOn) { PlayBGAudioSource(homeBG, true); return; }
        if (bgSource != null) bgSource.volume = volume;
    }

    public void PlayBGAudioSource(string clip, bool isLoop)
    {
        if (!SoundOn) return;
        bgClip = clip; bgLoop = isLoop; bgPlaying = true;
        ApplyMusic();
    }

    public void StopBGAudioSource()
    {
        bgPlaying = false;
        bgSource?.Stop();
    }
}
