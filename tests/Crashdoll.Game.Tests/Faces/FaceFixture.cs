using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.Storage;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Services;
using Crashdoll.Game.Tests.Startup;
using Crashdoll.Game.UI.Faces;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Faces;

/// <summary>A game booted to the menu (optionally past its first launch, with a slot text of its
/// own), with helpers to press what is on screen through the scripted pointer.</summary>
internal sealed class FaceFixture : IDisposable
{
    public readonly BootFixture boot;

    /// <param name="slots">The stored slot text of a player past the first launch; null: a first launch.</param>
    public FaceFixture(string? slots = null, int coins = -1)
    {
        var prefs = PreferenceStore.InMemory();
        if (slots != null)
        {
            prefs.SetInt(PrefKeys.IsFirstPlay, 1);
            prefs.SetString(PrefKeys.CustomFaceSlotOwned, slots);
        }
        if (coins >= 0) prefs.SetLong(PrefKeys.Coin, coins);
        boot = new BootFixture(prefs);
        Assert.True(boot.UntilMenu());
        LocalAdBackend.defaultRewardSeconds = 0f;
        // The menu's ads have made the back end already: its videos end at once too.
        if (VornSDKManager.Instance.backend is LocalAdBackend ads) ads.rewardSeconds = 0f;
    }

    public GameHost host => boot.host;
    public Engine.Hosting.HeadlessHost h => boot.h;
    public PlayerPersistentData pd => PlayerPersistentData.instance!;
    public CustomFaceUI ui => GameObject.FindObjectOfType<CustomFaceUI>(true)!;
    public CustomFace_GridItemEvent grid => ui.customFace_GridItemEvent!;

    /// <summary>The centre of a control on the reference screen (a root canvas's world is the screen).</summary>
    public static Vector2 Center(Component c) => Center(c.transform);

    public static Vector2 Center(Transform t)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        var m = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>Clicks a control where it is on screen, then lets pop-up animations finish.</summary>
    public void Click(Component c, float settle = 0.6f)
    {
        h.Click(Center(c));
        h.Seconds(settle);
    }

    public void Tap(Key key)
    {
        h.input.Hold(key); h.Frame();
        h.input.Lift(key); h.Frame();
    }

    /// <summary>The menu's face button, pressed with the pointer.</summary>
    public CustomFaceUI OpenScreen()
    {
        var menu = Crashdoll.Game.UI.Menu.MenuScene.last!;
        Click(menu.buttons["CustomFace"]);
        Assert.True(ui.isOpen);
        return ui;
    }

    public Button Named(string name) =>
        GameObject.FindObjectsOfType<Button>(true).Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);

    public void Dispose() => boot.Dispose();
}
