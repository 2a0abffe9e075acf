using Crashdoll.Game.Startup;
using Crashdoll.Engine;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.Services;

/// <summary>The thin facade the game's screens call for ads.</summary>
public sealed class MineSDKManager
{
    private static MineSDKManager? _instance { get => HostSlot.Raw<MineSDKManager>(); set => HostSlot.SetRaw(value); }
    public static MineSDKManager Instance => _instance ??= new MineSDKManager();

    private static VornSDKManager Vorn => VornSDKManager.Instance;

    /// <summary>Runs <paramref name="action"/> only after a fully watched video (the watched-video
    /// counter goes up first). The count and whatever the action grants are stored together.</summary>
    public void ShowReward(Action action)
    {
        Vorn.ShowReward(() =>
        {
            var pd = Crashdoll.Game.Gameplay.PlayServices.Player;
            using var grant = pd.BeginBatch();
            pd.ShowRewardNum = pd.ShowRewardNum + 1;
            action();
            grant.Commit();
        });
    }

    public void ShowHiddenVideo(Action action) => Vorn.ShowHiddenVideo(action);
    public void ShowInters() => Vorn.ShowInters();
    public void ShowBanner(string id) => Vorn.ShowBanner(id);
    public void HidenBanner() => Vorn.HideBanner();
    public void ShowBigNative() => Vorn.ShowBigNative();
    public void HidenBigNative() => Vorn.HideBigNative();
    public void ShowNativeLucency(float posx, float posy) => Vorn.ShowNativeLucency(posx, posy);
    public void HidenNativeLucency() => Vorn.HideNativeLucency();
    public void ShowSplash() => Vorn.ShowSplash();
    public void ShowFloatIcon(float x, float y) { }
    public void HidenFloatIcon() { }

    /// <summary>The translucent ad's place for the active scene: the menu has its own.</summary>
    public void ShowNativeLucencyForScene()
    {
        bool menu = GameHost.Current?.Scenes.activeScene.name == Navigation.SceneNames.Menu;
        if (menu) ShowNativeLucency(0.45f, 0.55f); else ShowNativeLucency(0.7f, 0.8f);
    }
}
