namespace Crashdoll.Engine.Input;

/// <summary>The input as game code reads it, with per-frame edges. (Placeholder; filled in by the input module.)</summary>
public sealed partial class InputState
{
    private readonly IInputSource _source;
    public InputFrame current { get; } = new();

    public InputState(IInputSource source) { _source = source; }

    internal void BeginFrame()
    {
        current.ClearTransient();
        _source.Poll(current);
    }
}
