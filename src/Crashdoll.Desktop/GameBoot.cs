using System.Reflection;
using Crashdoll.Engine;

namespace Crashdoll.Desktop;

/// <summary>
/// Finds the game's start-up: a public static <c>Crashdoll.Game.GameBoot.Create(GameHost)</c>
/// that registers the scenes and loads the boot scene. Null while the game has none, in which
/// case the window shows the test screen.
/// </summary>
internal static class GameBoot
{
    public static Action<GameHost>? Find()
    {
        var type = Type.GetType("Crashdoll.Game.GameBoot, Crashdoll.Game", throwOnError: false);
        var method = type?.GetMethod("Create", BindingFlags.Public | BindingFlags.Static, [typeof(GameHost)]);
        if (method == null) return null;
        return host =>
        {
            try { method.Invoke(null, [host]); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }
}
