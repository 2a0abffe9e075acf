using Crashdoll.Engine;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.UI.Achievements;

/// <summary>
/// The game's answer to the achievement list request: the list of the running menu, built there
/// with the menu. Away from the menu a refresh still says whether something can be claimed.
/// </summary>
public sealed class AchievementLists : Session.IAchievementList
{
    private readonly GameHost _host;

    public AchievementLists(GameHost host) { _host = host; }

    /// <summary>Registers the answer with a game's session.</summary>
    public static void Answer(GameHost host) => Session.GameSession.Of(host).Answer<Session.IAchievementList>(new AchievementLists(host));

    public bool Refresh() => AchievementListPanel.Of(_host) is { } panel ? panel.Refresh() : AchievementBook.Of(_host)?.AnyClaimable ?? false;

    public void Open() => AchievementListPanel.Of(_host)?.Open();
}
