namespace Crashdoll.Engine.Audio;

/// <summary>The host's sound service over a backend. (Core placeholder; the audio module fills it in.)</summary>
public sealed partial class AudioSystem
{
    private readonly GameHost _host;
    public IAudioBackend backend { get; }

    internal AudioSystem(GameHost host, IAudioBackend backend) { _host = host; this.backend = backend; }

    internal void Tick() => backend.Update();
}
