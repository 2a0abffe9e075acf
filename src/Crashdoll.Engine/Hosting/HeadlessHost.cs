using Crashdoll.Engine.Input;

namespace Crashdoll.Engine.Hosting;

/// <summary>
/// The real game loop with nothing drawn or heard, scripted pointer input, a fixed seed and time
/// stepped by hand. Tests, `simulate` and `bench` run the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public GameHost host { get; }
    public ScriptedInput input { get; } = new();
    /// <summary>Real seconds one frame lasts (1/60 s unless set).</summary>
    public float frameSeconds = 1f / 60f;

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        options.input = input;
        // A host without a window answers for no machine: its language is unknown unless given.
        options.device ??= new Services.DeviceInfo(Services.DeviceInfo.UnknownLanguage);
        host = new GameHost(options);
    }

    public void Frame() => host.Frame(frameSeconds);

    /// <summary>Shuts the host down (see <see cref="GameHost.Shutdown"/>).</summary>
    public void Dispose() => host.Shutdown();

    public void Frames(int n) { for (int i = 0; i < n; i++) host.Frame(frameSeconds); }

    /// <summary>Runs frames for that many real seconds.</summary>
    public void Seconds(float seconds) => Frames(Math.Max(1, (int)Math.Round(seconds / frameSeconds)));

    /// <summary>Runs frames until the condition holds; false when it did not within the real-seconds cap.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int cap = (int)Math.Ceiling(maxSeconds / frameSeconds);
        for (int i = 0; i < cap; i++)
        {
            if (condition()) return true;
            host.Frame(frameSeconds);
        }
        return condition();
    }

    /// <summary>Moves the pointer to a reference-screen point, presses, runs a frame, releases, runs a frame.</summary>
    public void Click(System.Numerics.Vector2 screenPoint)
    {
        input.pointer = screenPoint;
        Frame();
        input.Press();
        Frame();
        input.Release();
        Frame();
    }
}
