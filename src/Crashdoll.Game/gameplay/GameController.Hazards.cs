using Crashdoll.Engine;
using Crashdoll.Engine.Audio;

namespace Crashdoll.Game.Gameplay;

public partial class GameController
{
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
