using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>
/// The one-per-game components of the running host (the controller, the camera, the player data...).
/// Each host keeps its own in its service registry, so an object of another host, or one being
/// destroyed, never answers. The game's <c>instance</c> accessors read through here.
/// </summary>
public static class HostSlot
{
    /// <summary>The live component registered as <typeparamref name="T"/> in the running host, or null.</summary>
    public static T? Get<T>() where T : Component => Get<T>(GameHost.Current);

    public static T? Get<T>(GameHost? host) where T : Component
    {
        var c = host?.Services.Find<T>();
        return c != null && IsLive(c) ? c : null;
    }

    /// <summary>Registers <paramref name="c"/> in its host (or the running one), replacing whatever was there;
    /// null clears the running host's slot.</summary>
    public static void Set<T>(T? c) where T : Component
    {
        var host = c?.host ?? GameHost.Current;
        if (host == null) return;
        if (c == null)
        {
            var old = host.Services.Find<T>();
            if (old != null) host.Services.Remove(old);
            return;
        }
        host.Services.Set(c);
    }

    /// <summary>What the running host holds as <typeparamref name="T"/>, live or not (the game's
    /// <c>instance</c> fields read through this, and check liveness themselves).</summary>
    public static T? Raw<T>() where T : class => GameHost.Current?.Services.Find<T>();

    /// <summary>Stores a plain object as the running host's <typeparamref name="T"/>; null clears it.</summary>
    public static void SetRaw<T>(T? value) where T : class
    {
        var host = (value as Component)?.host ?? GameHost.Current;
        if (host == null) return;
        if (value != null) { host.Services.Set(value); return; }
        var old = host.Services.Find<T>();
        if (old != null) host.Services.Remove(old);
    }

    /// <summary>Registers <paramref name="c"/> unless a live one is already there; true when it is now the one.</summary>
    public static bool Claim<T>(T c) where T : Component
    {
        var host = c.host ?? GameHost.Current;
        if (host == null) return false;
        var old = Get<T>(host);
        if (old != null && old != c) return false;
        host.Services.Set(c);
        return true;
    }

    /// <summary>Clears the slot when <paramref name="c"/> holds it (on its way out).</summary>
    public static void Release<T>(T c) where T : Component
    {
        var host = c.host ?? GameHost.Current;
        host?.Services.Remove(c);
    }

    /// <summary>The registered component, else one found in the host's loaded scenes (then registered), else null.</summary>
    public static T? GetOrFind<T>() where T : Component
    {
        var host = GameHost.Current;
        if (host == null) return null;
        var c = Get<T>(host);
        if (c != null) return c;
        var found = host.Scenes.FindObjectOfType<T>(true);
        if (found == null || !IsLive(found)) return null;
        host.Services.Set(found);
        return found;
    }

    private static bool IsLive(Component c) => c.Exists() && !c.gameObject.isDestroying;
}

internal static class SingletonCheck
{
    /// <summary>A registered instance counts while its object lives in the given host.</summary>
    public static bool IsLive(Component? c, GameHost? host) =>
        c.Exists() && !c!.gameObject.isDestroying && (host == null || c.host == null || c.host == host);
}
