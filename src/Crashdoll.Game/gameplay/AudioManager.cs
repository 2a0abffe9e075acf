using Crashdoll.Engine;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// Music and one-shot effects, obeying the player's sound setting. One for the process, kept
/// across scenes. Clips are named; the engine's synthesizer makes them.
/// </summary>
public sealed class AudioManager : Component
{
    private static AudioManager? _instance;

    public static AudioManager Instance
    {
        get
        {
            var host = GameHost.Current;
            if (_instance.Exists() && _instance!.host == host) return _instance;
            _instance = GameObject.FindObjectOfType<AudioManager>(true);
            if (_instance != null) return _instance;
            var go = new GameObject(nameof(AudioManager));
            GameObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<AudioManager>();
            return _instance;
        }
    }

    // Clip names (values of the object; the synthesizer knows these).
    public string homeBG = "MenuMusic", btn_Click = "ButtonClick", winNewRecord = "NewRecord", winBase = "Win",
        loseBase = "Lose", openMap = "Unlock", addCoin = "AddCoin", countDown = "CountdownBeep", startFall = "Hit1",
        unlockItem = "Unlock", getReward = "Reward", scream = "Scream";

    /// <summary>Plays a clip once; wired to the engine's audio service by the host set-up.</summary>
    public static Action<GameHost, string, float>? oneShotPlayer;
    /// <summary>Starts (clip) or stops (null) the music; wired like <see cref="oneShotPlayer"/>.</summary>
    public static Action<GameHost, string?, float, bool>? musicPlayer;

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
        if (_instance.Exists() && _instance != this && _instance!.host == host) { Destroy(gameObject); return; }
        _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    private static bool SoundOn => PlayerPersistentData.instance.Sound;

    public void PlayAudioEffect(string clip, float volume = 1f)
    {
        if (!SoundOn || string.IsNullOrEmpty(clip)) return;
        sfxVolume = volume;
        if (playedEffects.Count > 256) playedEffects.RemoveRange(0, 128);
        playedEffects.Add(clip);
        oneShotPlayer?.Invoke(H, clip, volume);
    }

    public void SetStateMusic()
    {
        if (SoundOn) { if (bgClip != null) { bgPlaying = true; musicPlayer?.Invoke(H, bgClip, bgVolume, bgLoop); } }
        else StopBGAudioSource();
    }

    public void SetStateSoundFx() { /* one-shots are fire-and-forget; nothing keeps playing */ }

    public void ChangeVolumeBG(float volume)
    {
        bgVolume = volume;
        if (bgClip == null && SoundOn) { PlayBGAudioSource(homeBG, true); return; }
        if (bgPlaying) musicPlayer?.Invoke(H, bgClip, bgVolume, bgLoop);
    }

    public void PlayBGAudioSource(string clip, bool isLoop)
    {
        if (!SoundOn) return;
        bgClip = clip; bgLoop = isLoop; bgPlaying = true;
        musicPlayer?.Invoke(H, clip, bgVolume, isLoop);
    }

    public void StopBGAudioSource()
    {
        bgPlaying = false;
        musicPlayer?.Invoke(H, null, bgVolume, bgLoop);
    }
}
