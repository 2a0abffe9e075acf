using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>Cross-cutting notices carried by the <see cref="EventManager"/>.</summary>
public enum ClientEventType
{
    HiddenIcon = 0,
    OpenIcon = 1,
    OpenSettingPanel = 2,
    OpenRewardVideo = 3,
    OpenInters = 4,
    OpenBigNative = 5,
    OpenBanner = 6,
    HiddenBanner = 7,
    SelectNoVideo = 8,
    SelectVideo = 9,
    HidenBigNative = 10,
    /// <summary>param: page index (int).</summary>
    ShowPagePanel = 11,
    ShowNativeLucency = 12,
    HideNativeLucency = 13,
    ShowMyTortoise = 14,
    TortoiseInit = 15,
    Timer = 16,
    GuidePropComplete = 17,
    GuideStartBtnEnd = 18,
    ShowPropFlag = 19,
    HiddenPropFlag = 20,
    ShowSpecialRewardPanel = 21,
    /// <summary>param: colour index 0, 1 or 2 (int).</summary>
    ChangeHitColor = 22,
    EnterGame = 23,
    EnterMenu = 24,
}

/// <summary>Anything that listens on the client event bus.</summary>
public interface IClientEventListener
{
    void OnClientEventHandler(ClientEventType type, object[] param);
}

/// <summary>
/// The client event bus: an ordered listener list per event type. Listeners register when they
/// are created and unregister when destroyed. Dispatch calls the list from its last entry to its
/// first and looks the list up again before each call, so a listener may unregister itself.
/// </summary>
public sealed class EventManager : GlobalObject<EventManager>
{
    private readonly Dictionary<ClientEventType, List<IClientEventListener>> _listeners = new();

    /// <summary>Appends the listener; a second registration for the same type is refused and logged.</summary>
    public void RegisterClientEventListener(ClientEventType type, IClientEventListener listener)
    {
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = new List<IClientEventListener>();
        if (list.Contains(listener))
        {
            GameHost.Current?.Log.Warn(string.Format("The listener({0}) has been registered for Client Event({1}).", listener, type));
            return;
        }
        list.Add(listener);
    }

    /// <summary>Removes the first occurrence; silent when absent.</summary>
    public void UnRegisterClientEventListener(ClientEventType type, IClientEventListener listener)
    {
        if (_listeners.TryGetValue(type, out var list)) list.Remove(listener);
    }

    public void DispatchClientEvent(ClientEventType type, params object[] param)
    {
        if (!_listeners.TryGetValue(type, out var list)) return;
        param ??= Array.Empty<object>();
        int count = list.Count;
        for (int i = count - 1; i >= 0; i--)
        {
            if (!_listeners.TryGetValue(type, out list)) return;
            // The list may have shrunk under us (a listener unregistered itself or others).
            if (i >= list.Count) continue;
            var l = list[i];
            try { l.OnClientEventHandler(type, param); }
            catch (Exception e) { GameHost.Current?.Log.Error($"Client event {type} listener {l} failed: {e}"); }
        }
    }

    /// <summary>Listeners of a type, in registration order (diagnostics and tests).</summary>
    public IReadOnlyList<IClientEventListener> ListenersOf(ClientEventType type) =>
        _listeners.TryGetValue(type, out var list) ? list.ToArray() : Array.Empty<IClientEventListener>();
}
