using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Resources;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Tests.Startup;
using Crashdoll.Game.UI.Levels;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.LevelList;

/// <summary>A game booted to the menu, with the finished-level count and the balance set as a
/// returning player's store would hold them, and helpers to point at the screen's parts.</summary>
internal sealed class LevelListFixture : IDisposable
{
    public readonly BootFixture f;
    public HeadlessHost h => f.h;
    public GameHost host => f.host;

    public LevelListFixture(int finished = 1, int coins = 5000, string? resources = null)
    {
        f = new BootFixture(resources: resources);
        Assert.True(f.UntilMenu());
        var pd = PlayerPersistentData.instance!;
        using var b = pd.BeginBatch();
        pd.LevelFinishCount = finished;
        pd.Coin = coins;
        b.Commit();
    }

    public PlayerPersistentData pd => PlayerPersistentData.instance!;
    public Crashdoll.Game.UI.Menu.Recycled_MenuUIController menu => GameObject.FindObjectOfType<Crashdoll.Game.UI.Menu.Recycled_MenuUIController>()!;
    public LevelListUI list => GameObject.FindObjectOfType<LevelListUI>(true)!;
    public Recycled_LevelItemUI Card(int id) => list.cards.Single(c => c.id == id);

    /// <summary>The menu's "开始游戏" pressed with the pointer.</summary>
    public void PressPlay() => h.Click(At(menu.playButton!.transform));

    /// <summary>Opens the list as a returning player's play button does and lets it settle.</summary>
    public LevelListUI OpenList()
    {
        PressPlay();
        Assert.True(list.isOpen);
        h.Frames(20);
        return list;
    }

    /// <summary>The reference-screen point (origin lower-left) at the centre of a UI rectangle.</summary>
    public static Vector2 At(Transform t)
    {
        var rt = (RectTransform)t;
        var world = Vector2.Transform(rt.rect.Center, rt.localToWorld);
        var canvas = t.gameObject.GetComponentInParent<Canvas>()!;
        // A root canvas is the 1920 x 1080 reference screen, centred on its own origin.
        Matrix3x2.Invert(canvas.transform.localToWorld, out var toCanvas);
        return Vector2.Transform(world, toCanvas) + new Vector2(960, 540);
    }

    /// <summary>Presses at <paramref name="from"/>, moves the pointer <paramref name="dx"/> across in
    /// <paramref name="steps"/> frames and releases.</summary>
    public void Drag(Vector2 from, float dx, int steps)
    {
        h.input.pointer = from; h.Frame();
        h.input.Press(); h.Frame();
        for (int i = 1; i <= steps; i++) { h.input.pointer = from + new Vector2(dx * i / steps, 0); h.Frame(); }
        h.input.Release(); h.Frame();
    }

    public void Key(Key k)
    {
        h.input.Hold(k); h.Frame();
        h.input.Lift(k); h.Frame();
    }

    /// <summary>A copy of the game's resources with the map catalog replaced.</summary>
    public static string ResourcesWithMaps(string mapCatalog)
    {
        var src = ResourceLoader.FindDefaultRoot()!;
        var dst = Path.Combine(Path.GetTempPath(), "crashdoll-res-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dst, Path.GetRelativePath(src, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(dst, "Config", "Map.json"), mapCatalog);
        return dst;
    }

    public void Dispose() => f.Dispose();
}
