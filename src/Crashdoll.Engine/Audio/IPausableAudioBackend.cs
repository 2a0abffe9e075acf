namespace Crashdoll.Engine.Audio;

/// <summary>A backend that can hold a voice where it is and carry on later. Backends without it
/// get a stop on pause and a fresh start on resume.</summary>
public interface IPausableAudioBackend
{
    void Pause(int voice);
    void Resume(int voice);
}
