using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Session;

namespace Crashdoll.Game.Items;

/// <summary>
/// The prop list of a play screen: while the canvas it sits on lives it answers the game's
/// prop-list request, opening a <see cref="PropPicker"/> on that canvas for the place chosen.
/// </summary>
public sealed class PropList : Component, IPropList
{
    private GameSession? _session;

    protected override void Awake()
    {
        var h = host ?? GameHost.Current;
        if (h == null) return;
        _session = GameSession.Of(h);
        _session.Answer<IPropList>(this);
    }

    protected override void OnDestroy() => _session?.Withdraw<IPropList>(this);

    public void Open(PropPlacer place) => PropPicker.Open(place, GetComponent<Canvas>() != null ? transform as RectTransform : null);
}
