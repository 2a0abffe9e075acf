/*
 * Checks how a camera maps between world, viewport and screen points, which camera counts as the
 * main one, and what a capture renders. Each test creates a host first, then adds cameras and
 * boxes to it through the kit's helpers. The expected pixel numbers assume a 1920 x 1080 screen,
 * so they change if that size does.
 */
using System.Numerics;
using Crashdoll.Engine.Rendering;
using static Crashdoll.Engine.Tests.Rendering.RenderTestKit;

namespace Crashdoll.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f)]     // right half of a split screen
    [InlineData(0.1f, 0.2f, 0.3f, 0.5f, 30f)] // odd viewport, turned camera
    public void World_and_screen_points_round_trip(float x, float y, float w, float h, float turn)
    {
        var (host, _) = NewHost();
        var cam = AddCamera("cam", 8f, new Vector2(3, -2));
        cam.rect = new RectF(x, y, w, h);
        cam.transform.localRotationZ = turn;

        // The points differ in z as well, so the screen point has to carry depth for the way back
        // to restore it.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(10, 4, 2), new Vector3(-7.5f, 11, -1) })
        {
            var screen = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
            Assert.Equal(p.Z, back.Z, 3);
        }
        // Keeps the host reachable until here, since nothing else in the test refers to it after
        // setup.
        GC.KeepAlive(host);
    }

    [Fact]
    public void Screen_points_land_in_the_viewport_on_the_reference_screen()
    {
        var (_, _) = NewHost();
        var cam = AddCamera("cam", 5f, new Vector2(100, 50));
        cam.rect = new RectF(0.5f, 0f, 0.5f, 1f);

        // the camera's centre is the middle of its half of the screen
        var centre = cam.WorldToScreenPoint(new Vector3(100, 50, 0));
        // The viewport starts at pixel 960 and is 960 wide, so its middle is 960 + 480 = 1440.
        Assert.Equal(1440f, centre.X, 2);
        Assert.Equal(540f, centre.Y, 2);

        // the top edge is orthographicSize above the centre (y up, lower-left origin)
        var top = cam.WorldToScreenPoint(new Vector3(100, 55, 0));
        Assert.Equal(1080f, top.Y, 2);

        // half the screen is 960 x 1080 pixels, so half the view is 5 * 960/1080 units wide
        var right = cam.ViewportToWorldPoint(new Vector3(1, 0.5f, 0));
        // That is 100 + 4.444 = 104.444.
        Assert.Equal(100 + 5f * 960f / 1080f, right.X, 3);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one()
    {
        var (host, _) = NewHost();
        var first = AddCamera("first", 5, Vector2.Zero);
        var tagged = AddCamera("tagged", 5, Vector2.Zero, Camera.MainCameraTag);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        // The component itself stays enabled here; its inactive object alone rules it out, which
        // leaves no candidate and gives null.
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        GC.KeepAlive(host);
    }

    [Theory]
    [InlineData(480, 360)]
    [InlineData(1, 1)]
    public void Capture_returns_a_picture_of_the_asked_size_headless(int w, int h)
    {
        // Built without the kit's backend, so the size must come out right with no backend
        // supplied by the test.
        var host = new GameHost();
        var cam = AddCamera("cam", 5, Vector2.Zero);
        AddBox("box", Vector3.Zero);
        var tex = cam.Capture(w, h);
        Assert.Equal(w, tex.width);
        Assert.Equal(h, tex.height);
        GC.KeepAlive(host);
    }

    [Fact]
    public void Capture_sends_the_camera_pass_with_the_picture_shape()
    {
        var (host, backend) = NewHost();
        var cam = AddCamera("cam", 5, Vector2.Zero);
        cam.rect = new RectF(0, 0, 0.5f, 0.5f);
        AddBox("inside", new Vector3(6f, 0, 0)); // inside a 4:3 picture (half width 6.67 units)
        var tex = cam.Capture(480, 360);
        Assert.Equal(480, tex.width);
        Assert.NotNull(backend.lastCapture);
        // The camera's quarter-screen rect must not carry over: a capture fills its whole picture.
        Assert.Equal(new RectF(0, 0, 1, 1), backend.lastCapture!.view.viewport);
        Assert.Single(backend.lastCapture.commands);
        GC.KeepAlive(host);
    }
}
