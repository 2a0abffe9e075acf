using Crashdoll.Engine.Services;

namespace Crashdoll.Engine;

/// <summary>
/// What one host has one of: the game's services (player data, event bus, settings, the requests
/// one subsystem makes of another) and its one-per-game components. Keyed by type; everything in
/// it belongs to its host alone, so two hosts in one process never share state. Services that are
/// <see cref="IDisposable"/> are disposed when the host shuts down, last registered first.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Type> _order = new();

    /// <summary>The service registered under <typeparamref name="T"/>; throws, naming it, when there is none.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with this host");

    /// <summary>The service registered under <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service registered under <paramref name="type"/>, or null.</summary>
    public object? Find(Type type) => _services.TryGetValue(type, out var s) ? s : null;

    /// <summary>Registers (or replaces) the service under <typeparamref name="T"/>.</summary>
    public T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.ContainsKey(typeof(T))) _order.Add(typeof(T));
        _services[typeof(T)] = service;
        return service;
    }

    /// <summary>Removes the service under <typeparamref name="T"/> when it is <paramref name="service"/>
    /// (so an object that is replaced does not remove its successor on its way out).</summary>
    public bool Remove<T>(T service) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
        _services.Remove(typeof(T));
        _order.Remove(typeof(T));
        return true;
    }

    /// <summary>The registered services in registration order, with the type each answers to.</summary>
    public IEnumerable<(Type type, object service)> All
    {
        get { foreach (var t in _order) yield return (t, _services[t]); }
    }

    /// <summary>Disposes the disposable services, last registered first, and forgets them all.</summary>
    internal void DisposeAll(Log log)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_services[_order[i]] is not IDisposable d || !seen.Add(d)) continue;
            try { d.Dispose(); }
            catch (Exception e) { log.Error($"disposing {_order[i].Name} failed: {e.Message}"); }
        }
        _services.Clear();
        _order.Clear();
    }
}
