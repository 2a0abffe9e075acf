using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Menu;

/// <summary>A scene whose screens are not built yet: its name, a line of text and a way back.</summary>
public sealed class PlaceholderScene : Component
{
    public string sceneName = "";

    public void Back() => Navigator.Of(H).OpenMenu();

    public static void Build(Scene scene)
    {
        var canvas = UIBuild.Canvas("PlaceholderCanvas", 0);
        UIBuild.Backdrop("Background", canvas.transform);
        var p = canvas.gameObject.AddComponent<PlaceholderScene>();
        p.sceneName = scene.name;
        UIBuild.Label("Message", canvas.transform, new Vector2(0, 80), new Vector2(1500, 160), $"「{scene.name}」还在制作中，敬请期待。", UiTheme.FontSize.Message, UiTheme.Palette.Ink);
        UIBuild.Button("BackButton", canvas.transform, new Vector2(0, -120), UiTheme.ButtonSize.Back, "返回", UiTheme.Palette.Orange, p.Back);
    }
}
