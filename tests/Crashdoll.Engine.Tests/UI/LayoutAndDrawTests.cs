/*
 * Checks where UI boxes end up and what is drawn for them: anchors, canvas scale, layout groups,
 * masks, filled images and tweens. Each test builds a tree on a UIFixture's 1920 x 1080 canvas,
 * lets a Step or a forced rebuild lay it out where a layout group is involved, and compares world
 * or screen positions with sums done by hand. The drawing tests have the event system's uiRenderer
 * append its commands to a list and read shape, order, transform and colour from it. Coordinates
 * run upward from the lower-left corner.
 */
using System.Numerics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;

namespace Crashdoll.Engine.Tests.UI;

public class LayoutAndDrawTests
{
    /// <summary>
    /// The rect is relative to the box's own pivot, so its centre has to go through localToWorld
    /// before it can be compared with a place on the canvas.
    /// </summary>
    private static Vector2 WorldCenter(RectTransform rt) => Vector2.Transform(rt.rect.Center, rt.localToWorld);

    [Fact]
    public void Canvas_is_the_reference_screen_and_anchors_place_children_in_it()
    {
        var f = new UIFixture();
        var root = (RectTransform)f.canvas.transform;
        Assert.Equal(new Vector2(1920, 1080), root.rect.Size);

        var stretch = (RectTransform)GameObject.CreateUI("Stretch", root).transform;
        // The anchors span x from 480 to 1440 and the full height. The offsets then move each
        // edge: left 480 + 10, right 1440 - 30, bottom 0 + 20, top 1080 - 40. Corner 0 is the
        // lower left, corner 2 the upper right.
        stretch.anchorMin = new Vector2(0.25f, 0f);
        stretch.anchorMax = new Vector2(0.75f, 1f);
        stretch.offsetMin = new Vector2(10, 20);
        stretch.offsetMax = new Vector2(-30, -40);
        Span<Vector3> c = stackalloc Vector3[4];
        stretch.GetWorldCorners(c);
        Assert.Equal(new Vector3(490, 20, 0), c[0]);
        Assert.Equal(new Vector3(1410, 1040, 0), c[2]);

        var corner = (RectTransform)GameObject.CreateUI("TopRight", root).transform;
        // With anchors and pivot in the upper-right corner, that corner of the box lies at (1900,
        // 1060); taking off the size gives (1700, 960) for the lower left.
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        corner.sizeDelta = new Vector2(200, 100);
        corner.anchoredPosition = new Vector2(-20, -20);
        corner.GetWorldCorners(c);
        Assert.Equal(new Vector3(1700, 960, 0), c[0]);
        Assert.True(corner.Contains(new Vector2(1800, 1000)));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.9f)]
    public void A_scaled_canvas_keeps_edge_pieces_at_the_edges_grows_them_and_the_pointer_finds_them(float scale)
    {
        var f = new UIFixture();
        f.canvas.scaleFactor = scale;
        var root = (RectTransform)f.canvas.transform;
        var corner = (RectTransform)GameObject.CreateUI("TopRight", root).transform;
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.sizeDelta = new Vector2(200, 100);
        // The pivot is the box's centre, so its right edge is 120 - 100 = 20 units from the canvas
        // edge and its top 70 - 50 = 20. On the screen that gap grows with the scale: 30 pixels at
        // 1.5, 18 at 0.9.
        corner.anchoredPosition = new Vector2(-120, -70);
        int clicks = 0;
        corner.gameObject.AddComponent<Image>();
        corner.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var middle = (RectTransform)GameObject.CreateUI("Middle", root).transform;
        middle.sizeDelta = new Vector2(400, 100);
        middle.anchoredPosition = new Vector2(0, -150);
        f.Step();

        // The canvas covers the screen with fewer (or more) units, each drawn larger (or smaller).
        Assert.Equal(new Vector2(1920, 1080) / scale, root.rect.Size);
        var box = corner.ScreenRect();
        Assert.Equal(1920 - 20 * scale, box.Max.X, 2);
        Assert.Equal(1080 - 20 * scale, box.Max.Y, 2);
        Assert.Equal(200 * scale, box.Width, 2);
        // An offset from the centre is scaled as well: at 1.5 the point is 540 - 225 = 315.
        Assert.Equal(new Vector2(960, 540 - 150 * scale), middle.ToScreenPoint());

        f.Click(box.Center);
        Assert.Equal(1, clicks);
        // Five pixels left of the drawn box must miss, so the area that takes the pointer matches
        // the scaled picture.
        f.Click(new Vector2(box.Min.X - 5, box.Center.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Grid_layout_places_cells_row_by_row_from_the_upper_left()
    {
        var f = new UIFixture();
        var panel = f.Box("Grid", new Vector2(960, 540), new Vector2(1000, 800));
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 100);
        grid.spacing = new Vector2(10, 20);
        // Here 30 is the left padding and 40 the top one, as the expected cell centres show.
        grid.padding = new RectOffset(30, 0, 40, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        // Five cells in three columns make two rows. One cell to the next is 200 + 10 = 210 across
        // and 100 + 20 = 120 down, so cell 4 is in the second row, second column.
        var cells = Enumerable.Range(0, 5).Select(i => (RectTransform)GameObject.CreateUI("c" + i, panel.transform).transform).ToArray();
        f.Step();

        // Panel's upper-left corner is (460, 940).
        Assert.Equal(new Vector2(460 + 30 + 100, 940 - 40 - 50), WorldCenter(cells[0]));
        Assert.Equal(new Vector2(460 + 30 + 2 * 210 + 100, 940 - 40 - 50), WorldCenter(cells[2]));
        Assert.Equal(new Vector2(460 + 30 + 210 + 100, 940 - 40 - 120 - 50), WorldCenter(cells[4]));
        Assert.Equal(new Vector2(200, 100), cells[4].rect.Size);
        // Top padding, two rows and the one gap between them: 260.
        Assert.Equal(40 + 2 * 100 + 20, grid.preferredHeight);

        // A child switched off closes the gap at the next layout.
        cells[0].gameObject.SetActive(false);
        f.Step();
        Assert.Equal(new Vector2(460 + 30 + 100, 940 - 40 - 50), WorldCenter(cells[1]));
    }

    [Fact]
    public void Horizontal_layout_lines_children_up_with_spacing_and_alignment()
    {
        var f = new UIFixture();
        var panel = f.Box("Row", new Vector2(960, 540), new Vector2(1000, 200));
        var row = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        // With expansion on, spare width could be shared out among the children; off, they keep
        // their widths and the whole row is centred.
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        row.childAlignment = TextAnchor.MiddleCenter;
        var kids = new[] { 100f, 200f }.Select(w => { var rt = (RectTransform)GameObject.CreateUI("k", panel.transform).transform; rt.sizeDelta = new Vector2(w, 50); return rt; }).ToArray();
        // Lays the row out at once, so no Step is needed before the positions are read.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)panel.transform);
        // Total 320 wide, centred in 1000: starts at 460 + 340.
        Assert.Equal(new Vector2(800 + 50, 540), WorldCenter(kids[0]));
        // The second child starts after the first one's 100 and the gap of 20, at 920, and its
        // centre is 100 further.
        Assert.Equal(new Vector2(800 + 120 + 100, 540), WorldCenter(kids[1]));
    }

    [Fact]
    public void Draw_output_has_text_at_its_place_and_clips_around_masked_children()
    {
        var f = new UIFixture();
        var panel = f.Box("Panel", new Vector2(500, 400), new Vector2(300, 200));
        panel.gameObject.AddComponent<Mask>();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var textGo = GameObject.CreateUI("Label", panel.transform);
        var label = textGo.AddComponent<Text>();
        label.text = "<color=#FF0000>得分</color> 12";
        label.alignment = TextAlign.MiddleCenter;
        ((RectTransform)textGo.transform).sizeDelta = new Vector2(240, 60);
        var after = f.Box("After", new Vector2(100, 100), new Vector2(50, 50));
        after.shape = ImageShape.RoundedRect;

        var screen = new List<DrawCommand>();
        f.host.EventSystem.uiRenderer.AppendTo(screen);

        // The panel's own picture comes before the clip begins, its child between begin and end,
        // and the next sibling after the end, so the clip does not reach it.
        Assert.Equal(new[] { DrawShape.Rect, DrawShape.ClipBegin, DrawShape.Text, DrawShape.ClipEnd, DrawShape.RoundedRect }, screen.Select(c => c.shape));
        var text = screen[2];
        // The command carries the text with its colour tags still in it.
        Assert.Equal(label.text, text.text);
        Assert.Equal(new Vector2(500, 400), Vector2.Transform(Vector2.Zero, text.transform));
        Assert.Equal(new Vector2(240, 60), text.size);
        Assert.Equal(0.5f, text.color.A, 3);
        Assert.Equal(0.5f, screen[0].color.A, 3);
        var clip = screen[1];
        // The clip's lower-left corner: the panel's centre (500, 400) less half its size, (150,
        // 100).
        Assert.Equal(new Vector2(350, 300), Vector2.Transform(clip.pivot * clip.size, clip.transform));
        Assert.Equal(new Vector2(300, 200), clip.size);
        // The group's alpha halves the panel and its label, but not the box beside them.
        Assert.Equal(1f, screen[4].color.A);
    }

    [Fact]
    public void Mask_clips_the_pointer_too()
    {
        var f = new UIFixture();
        var view = f.Box("View", new Vector2(500, 500), new Vector2(200, 200));
        view.gameObject.AddComponent<RectMask>();
        // Placed from the view's lower-left corner (400, 400), this child covers y from 500 to
        // 900, while the view ends at 600. Only the part from 500 to 600 may take a click.
        var inside = f.Box("Inside", new Vector2(100, 300), new Vector2(200, 400), view.transform);
        var rec = inside.gameObject.AddComponent<Recorder>();
        f.Click(new Vector2(500, 650));   // on the child, but outside the view
        Assert.Equal(0, rec.Count("click"));
        f.Click(new Vector2(500, 580));
        Assert.Equal(1, rec.Count("click"));
    }

    [Theory]
    [InlineData(0, 0.25f, 0f, 50f)]    // from the left: the left quarter
    [InlineData(1, 0.25f, 150f, 50f)]  // from the right
    public void Horizontal_fill_cuts_the_box(int origin, float amount, float expectX, float expectW)
    {
        var f = new UIFixture();
        var img = f.Box("Bar", new Vector2(100, 100), new Vector2(200, 40));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var screen = new List<DrawCommand>();
        f.host.EventSystem.uiRenderer.AppendTo(screen);
        var cmd = Assert.Single(screen);
        // A quarter of 200 is 50. The command's box itself is cut, and its transform starts at the
        // left edge of what remains: 0 from the left, 200 - 50 = 150 from the right.
        Assert.Equal(expectW, cmd.size.X, 3);
        Assert.Equal(expectX, Vector2.Transform(Vector2.Zero, cmd.transform).X, 3);
    }

    [Fact]
    public void Ui_tweens_change_fill_and_alpha()
    {
        var f = new UIFixture();
        var img = f.Box("Bar", new Vector2(100, 100), new Vector2(200, 40));
        img.fillAmount = 0;
        var cg = img.gameObject.AddComponent<CanvasGroup>();
        img.TweenFill(1f, 0.5f).SetEase(Ease.Linear);
        cg.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        img.TweenColor(Color.Red, 0.5f);
        // Half of the 0.5 seconds, so the linear tweens are about half way; the range leaves room
        // for how the time is cut into frames.
        f.host.Advance(0.25f);
        Assert.InRange(img.fillAmount, 0.4f, 0.6f);
        // This runs past the end, and the values must stop exactly on their targets.
        f.host.Advance(0.5f);
        Assert.Equal((1f, 0f), (img.fillAmount, cg.alpha));
        Assert.Equal(Color.Red, img.color);
    }
}
