namespace Crashdoll.Engine;

/// <summary>A notification with subscribe and unsubscribe pairs. Raising calls a snapshot of the
/// listeners, so a listener may unsubscribe itself; one failing listener does not stop the others.</summary>
public sealed class TypedEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int count => _listeners.Count;
    public void Subscribe(Action<T> a) { if (!_listeners.Contains(a)) _listeners.Add(a); }
    public void Unsubscribe(Action<T> a) => _listeners.Remove(a);
    public void Clear() => _listeners.Clear();

    public void Raise(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { GameHost.Current?.Log.Error($"A listener failed: {e}"); }
        }
    }
}
