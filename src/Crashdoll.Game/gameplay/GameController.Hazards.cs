using Crashdoll.Engine;
using Crashdoll.Engine.Audio;

namespace Crashdoll.Game.Gameplay;

public partial class GameController
{
    /// <summary>The three cells of the in-play kit bar.</summary>
    public Crashdoll.Game.Items.KitItem[] kitItems = Array.Empty<Crashdoll.Game.Items.KitItem>();

    /// <summary>The one sound source every explosive, bomb and missile of the play sounds on.</summary>
    public AudioSource? explodeAudio;

    /// <summary><see cref="explodeAudio"/>, made on the controller the first time it is asked for.</summary>
    public AudioSource ExplodeAudioSource
    {
        get
        {
            if (explodeAudio == null || !explodeAudio.Exists()) explodeAudio = gameObject.AddComponent<AudioSource>();
            return explodeAudio;
        }
    }
}
