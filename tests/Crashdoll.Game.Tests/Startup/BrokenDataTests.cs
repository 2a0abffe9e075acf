using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Services;
using Crashdoll.Game.Startup;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Startup;

/// <summary>A content file that is there but cannot be used is named on screen as a broken catalog is
/// (on the play screen, or on the menu when the broken file is the map or part of it).</summary>
public class BrokenDataTests
{
    private const string Notice = "游戏数据缺失或损坏，请重新安装：";

    [Theory]
    // the file, what breaks it, the line that names it
    [InlineData("Objects/Skin/0", "{ \"name\": \"Doll\", ", "Objects/Skin/0.json: not valid JSON")]
    [InlineData("Objects/Map/0", "[1, 2]", "Objects/Map/0.json: a template node must be an object")]
    [InlineData("Objects/Hazard/Saw", "{ \"components\": [ { \"type\": \"NoSuchSaw\" } ] }", "Objects/Hazard/Saw.json: no component type 'NoSuchSaw'")]
    [InlineData("Objects/Hazard/Saw", "not json", "Objects/Hazard/Saw.json: not valid JSON")]
    [InlineData("Objects/Vehicle/0", "{ \"children\": [ { \"template\": \"Objects/Vehicle/Gone\" } ] }", "Objects/Vehicle/0.json: included template 'Objects/Vehicle/Gone' is missing or broken")]
    public void A_broken_content_file_is_named_on_the_play_screen_and_on_the_menu(string file, string content, string line)
    {
        var res = BootTests.CopyResources(file, content);
        try
        {
            using var f = new BootFixture(resources: res);
            Assert.True(f.UntilMenu());
            GameObject.FindObjectOfType<Crashdoll.Game.UI.Menu.Recycled_MenuUIController>()!.PressedPlayBtn();
            // A map that cannot be built is no play: the menu stays and says why.
            bool played = f.h.Until(() => f.host.Scenes.activeScene.name == "gameplay", 3f);
            Assert.True(played || file.StartsWith("Objects/Map/") || file.StartsWith("Objects/Hazard/"));
            f.h.Frames(5);
            if (file.StartsWith("Objects/Vehicle/")) GameController.instance!.createVehicle(0); // as the vehicle list does
            f.h.Frames(2);

            var toast = DesktopAdPanels.Ensure();
            Assert.True(toast.toast!.activeSelf);
            Assert.StartsWith(Notice, toast.toastText!.text);
            Assert.Contains(line, toast.toastText.text);
            Assert.Contains(f.Log, l => l.Contains("Game data missing or damaged: " + line));
            Assert.Single(f.host.Resources.broken); // the map that includes a broken saw is explained by the saw

            if (!played) return; // the toast on the menu said it; the menu's own line is for the next visit
            LoadUIAsync.instance!.LoadMenu();
            Assert.True(f.UntilMenu());
            var message = GameObject.FindObjectOfType<Crashdoll.Game.UI.Menu.Recycled_MenuUIController>()!.message!.text;
            Assert.StartsWith(Notice, message);
            Assert.Contains(line, message);
        }
        finally { Directory.Delete(res, true); }
    }
}
