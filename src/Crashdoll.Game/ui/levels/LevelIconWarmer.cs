using System.Collections;
using Crashdoll.Engine;
using Crashdoll.Game.Items;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Levels;

/// <summary>
/// Draws the maps' pictures ahead of time, one a frame from the second frame of the menu on, so
/// that the level list opens without the pause of drawing them all at once (each picture is drawn
/// once per game and kept).
/// </summary>
public sealed class LevelIconWarmer : Component
{
    public bool done { get; private set; }

    protected override void Start() => StartCoroutine(Warm());

    private IEnumerator Warm()
    {
        yield return null;
        var entries = MapConfig.Instance._data.ToArray();
        foreach (var e in entries)
        {
            GameManager.Instance.CreateIcon(ItemId.Level(e.ID).IconPath);
            yield return null;
        }
        done = true;
    }
}
