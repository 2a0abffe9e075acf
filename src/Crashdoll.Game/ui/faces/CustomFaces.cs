using Crashdoll.Engine;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// The answer to the custom faces request: opening the face screen builds it, the first time in a
/// scene, on its own canvas in the running scene (it goes with that scene), then shows it.
/// </summary>
public sealed class CustomFaces : Session.ICustomFaces
{
    private readonly GameHost _host;

    public CustomFaces(GameHost host) { _host = host; }

    /// <summary>Registers the answer with a game's session.</summary>
    public static CustomFaces Answer(GameHost host)
    {
        var answer = new CustomFaces(host);
        Session.GameSession.Of(host).Answer<Session.ICustomFaces>(answer);
        return answer;
    }

    /// <summary>The face screen of the running scene, or null when none is built there yet.</summary>
    public CustomFaceUI? screen
    {
        get
        {
            foreach (var s in GameObject.FindObjectsOfType<CustomFaceUI>(true))
                if (s.host == _host && s.gameObject.scene == _host.Scenes.activeScene) return s;
            return null;
        }
    }

    public bool isOpen => screen is { isOpen: true };

    public void Open()
    {
        var previous = GameHost.Current;
        GameHost.Current = _host;
        try { (screen ?? FaceScreen.Build()).PressedFaceCustomBtn(); }
        finally { GameHost.Current = previous; }
    }
}
