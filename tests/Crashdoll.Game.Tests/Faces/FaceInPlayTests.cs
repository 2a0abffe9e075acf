using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.UI.Menu;

namespace Crashdoll.Game.Tests.Faces;

/// <summary>The face the player picked, on the doll in play.</summary>
public class FaceInPlayTests
{
    private static GameController UntilReady(FaceFixture f)
    {
        Assert.True(f.h.Until(() => GameController.instance?.host == f.host && GameController.instance.currentState == GAMESTATE.PREGAME_READY, 5f));
        return GameController.instance!;
    }

    private static void AssertHeadShows(GameController gc, Image file)
    {
        var doll = gc.currentDoll!;
        Assert.True(doll.dollCustomFace!.activeInHierarchy);
        Assert.False(doll.dollCustomFace.transform.parent!.GetComponent<Renderer>()!.enabled); // the drawn head gives way
        var tex = doll.dollFace!.sprite!.texture;
        Assert.Equal((file.Width, file.Height), (tex.width, tex.height));
        Assert.Equal(file.Rgba, tex.rgba);
        // Square, as the picture is, filling the head's circle; the drawn eye and mouth give way too.
        var size = doll.dollFace.size!.Value;
        Assert.Equal(size.X, size.Y, 3);
        Assert.Equal(1.24f, size.X, 3);
        var head = doll.dollCustomFace.transform.parent!.parent!;
        Assert.False(head.Find("Eye")!.GetComponent<Renderer>()!.enabled);
        Assert.False(head.Find("Mouth")!.GetComponent<Renderer>()!.enabled);
    }

    [Fact]
    public void A_face_picked_on_the_face_screen_shows_on_the_dolls_head_in_play_and_again_after_a_restart()
    {
        using var f = new FaceFixture();
        var file = PngCodec.Decode(File.ReadAllBytes(Path.Combine(f.boot.folder, "Custom Face", "face1.png")))!;
        f.OpenScreen();
        f.Click(f.grid.ItemAt(1)!.eventHolder!);
        f.Click(f.Named("BackButton"));
        Assert.False(f.ui.isOpen);
        f.Click(Crashdoll.Game.UI.Menu.MenuScene.last!.playButton);
        AssertHeadShows(UntilReady(f), file);

        // The next run plays with the stored pick before the face screen is ever opened.
        f.boot.Launch();
        Assert.True(f.boot.UntilMenu());
        f.Click(Crashdoll.Game.UI.Menu.MenuScene.last!.playButton);
        AssertHeadShows(UntilReady(f), file);

        // A picture that is no longer readable leaves the doll its own face (and says why in the log).
        File.WriteAllText(Path.Combine(f.boot.folder, "Custom Face", "face1.png"), "damaged");
        UntilReady(f).createDoll(0, true);
        var doll = GameController.instance!.currentDoll!;
        Assert.False(doll.dollCustomFace!.activeSelf);
        Assert.True(doll.dollCustomFace.transform.parent!.GetComponent<Renderer>()!.enabled);
        Assert.True(doll.dollCustomFace.transform.parent!.parent!.Find("Eye")!.GetComponent<Renderer>()!.enabled);
        Assert.Contains(f.boot.Log, l => l.Contains("face1.png is not a readable PNG"));
        Assert.Empty(f.host.HookErrors);
    }
}
