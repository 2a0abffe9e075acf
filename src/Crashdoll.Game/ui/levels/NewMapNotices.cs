using Crashdoll.Engine;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// The game's answer to the new-map notice request: shows the notice of the scene that asks (the
/// results of a play), building it there the first time, and hides it again.
/// </summary>
public sealed class NewMapNotices : Session.INewMapNotice
{
    private readonly GameHost _host;

    public NewMapNotices(GameHost host) { _host = host; }

    /// <summary>Registers the answer with a game's session.</summary>
    public static void Answer(GameHost host) => Session.GameSession.Of(host).Answer<Session.INewMapNotice>(new NewMapNotices(host));

    /// <summary>The notice of the active scene, if it has one.</summary>
    public NoticeNewMap? current
    {
        get
        {
            var n = _host.Scenes.FindObjectOfType<NoticeNewMap>(true);
            return n.Exists() && n!.gameObject.scene == _host.Scenes.activeScene ? n : null;
        }
    }

    public void Show(int mapId)
    {
        var previous = GameHost.Current;
        GameHost.Current = _host;
        try { (current ?? NoticeNewMap.Build()).Init(mapId); }
        finally { GameHost.Current = previous; }
    }

    public void Cancel() => current?.Cancel();
}
