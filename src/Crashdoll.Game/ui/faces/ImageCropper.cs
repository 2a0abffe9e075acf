using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;
using StorageImage = Crashdoll.Engine.Storage.Image;

namespace Crashdoll.Game.UI.Faces;

/// <summary>
/// The cropper: a picture under a square selection with an oval in it. Dragging moves the picture,
/// the wheel (or "放大" / "缩小") zooms it about the pointer; it starts centred at the smallest zoom
/// that covers the selection. "裁剪" hands back the square under the selection (clear outside the
/// oval), "取消" or Escape gives up.
/// </summary>
public sealed class ImageCropper : Component
{
    /// <summary>Longest side a picture is kept at while it is cropped (the crop is far smaller).</summary>
    public const int WorkingSide = 2048;
    /// <summary>Side of the selection on the screen, canvas pixels.</summary>
    public const float SelectionSide = 640f;
    /// <summary>One wheel notch zooms by this much.</summary>
    public const float WheelStep = 1.15f;
    public const float ButtonStep = 1.25f;

    public UIScene? scene;
    public RectTransform? viewport;
    public Image? picture;

    public FaceCrop? crop { get; private set; }
    public StorageImage? source { get; private set; }
    public bool isOpen { get; private set; }

    private Action<Texture>? _done;
    private Action? _cancelled;

    /// <summary>Opens on <paramref name="image"/>; <paramref name="done"/> gets the crop,
    /// <paramref name="cancelled"/> runs when the player gives up. A picture already open is replaced.</summary>
    public void Open(StorageImage image, Action<Texture> done, Action? cancelled = null)
    {
        source = FaceCrop.Shrink(image, WorkingSide);
        crop = new FaceCrop(source.Width, source.Height, SelectionSide);
        if (picture != null)
        {
            var tex = new Texture(source.Width, source.Height, source.Rgba) { name = "CropSource" };
            picture.sprite = new Sprite(tex);
        }
        _done = done;
        _cancelled = cancelled;
        Place();
        if (!isOpen && scene != null)
        {
            isOpen = true;
            PopUpEvent.Instance.OnOpenClick(scene);
        }
        isOpen = true;
    }

    /// <summary>Moves the picture by a pointer movement, canvas pixels.</summary>
    public void Drag(Vector2 delta)
    {
        crop?.Drag(delta);
        Place();
    }

    /// <summary>Zooms about a point given relative to the selection's centre.</summary>
    public void Zoom(float factor, Vector2 about = default)
    {
        crop?.Zoom(factor, about);
        Place();
    }

    public void ZoomIn() => Zoom(ButtonStep);
    public void ZoomOut() => Zoom(1f / ButtonStep);

    /// <summary>The selection's centre on the screen (the viewport's centre), canvas pixels.</summary>
    public Vector2 SelectionCenter()
    {
        if (viewport == null) return new Vector2(RenderFrame.ReferenceWidth * 0.5f, RenderFrame.ReferenceHeight * 0.5f);
        Span<Vector3> c = stackalloc Vector3[4];
        viewport.GetWorldCorners(c);
        var w = (c[0] + c[2]) * 0.5f;
        return new Vector2(w.X, w.Y);
    }

    private void Place()
    {
        if (crop == null || picture == null) return;
        var rt = picture.rectTransform;
        rt.sizeDelta = new Vector2(crop.width * crop.scale, crop.height * crop.scale);
        rt.anchoredPosition = crop.offset;
    }

    /// <summary>"裁剪": the square under the selection goes back, the cropper closes.</summary>
    public void Crop()
    {
        if (!isOpen || crop == null || source == null) return;
        var cut = crop.Crop(source);
        var done = _done;
        Close();
        done?.Invoke(new Texture(cut.Width, cut.Height, cut.Rgba) { name = "Crop" });
    }

    /// <summary>"取消" and Escape.</summary>
    public void Cancel()
    {
        if (!isOpen) return;
        var cancelled = _cancelled;
        Close();
        cancelled?.Invoke();
    }

    private void Close()
    {
        isOpen = false;
        _done = null;
        _cancelled = null;
        if (scene != null) PopUpEvent.Instance.OnExitClick(scene);
    }

    /// <summary>Builds the cropper (hidden) on <paramref name="root"/>.</summary>
    public static ImageCropper Build(Transform root)
    {
        var rt = UIBuild.Fill("ImageCropper", root);
        var mask = rt.gameObject.AddComponent<Image>();
        mask.color = new Color(0.05f, 0.07f, 0.1f, 0.92f);
        var scene = rt.gameObject.AddComponent<UIScene>();
        scene.isPopUp = true;
        scene.bgMask = mask;
        var c = rt.gameObject.AddComponent<ImageCropper>();
        c.scene = scene;

        UIBuild.Label("Title", rt, new Vector2(0, 480), new Vector2(1600, 80), FaceTexts.CropTitle, UiTheme.FontSize.Body, Color.White);
        var view = UIBuild.Box("Viewport", rt, new Vector2(0, 30), new Vector2(1400, 780), Color.FromBytes(24, 30, 40));
        view.gameObject.AddComponent<RectMask>();
        view.gameObject.AddComponent<CropArea>().cropper = c;
        c.viewport = view.rectTransform;
        var pic = UIBuild.Box("Picture", view.transform, Vector2.Zero, new Vector2(SelectionSide, SelectionSide), Color.White);
        pic.raycastTarget = false;
        c.picture = pic;
        // The selection: dimmed around the square and in its corners outside the oval.
        var dim = new Color(0f, 0f, 0f, 0.6f);
        float half = SelectionSide / 2, vw = 1400, vh = 780;
        float side = (vw - SelectionSide) / 2;
        Dim("DimLeft", view.transform, new Vector2(-(half + side / 2), 0), new Vector2(side, vh), dim);
        Dim("DimRight", view.transform, new Vector2(half + side / 2, 0), new Vector2(side, vh), dim);
        float cap = (vh - SelectionSide) / 2;
        Dim("DimTop", view.transform, new Vector2(0, half + cap / 2), new Vector2(SelectionSide, cap), dim);
        Dim("DimBottom", view.transform, new Vector2(0, -(half + cap / 2)), new Vector2(SelectionSide, cap), dim);
        var frame = UIBuild.Rect("Selection", view.transform, Vector2.Zero, new Vector2(SelectionSide, SelectionSide)).gameObject.AddComponent<CropFrame>();
        frame.dim = dim;
        frame.raycastTarget = false;

        float y = -440;
        UIBuild.Button("Cancel", rt, new Vector2(-520, y), UiTheme.ButtonSize.WideLow with { X = 300 }, FaceTexts.Cancel, UiTheme.Palette.Red, c.Cancel);
        UIBuild.Button("ZoomOut", rt, new Vector2(-160, y), UiTheme.ButtonSize.WideLow with { X = 240 }, FaceTexts.ZoomOut, UiTheme.Palette.Blue, c.ZoomOut);
        UIBuild.Button("ZoomIn", rt, new Vector2(120, y), UiTheme.ButtonSize.WideLow with { X = 240 }, FaceTexts.ZoomIn, UiTheme.Palette.Blue, c.ZoomIn);
        var ok = UIBuild.Button("Crop", rt, new Vector2(500, y), UiTheme.ButtonSize.WideLow with { X = 320 }, FaceTexts.Crop, UiTheme.Palette.Green, c.Crop);
        ok.focusFirst = true;
        return c;
    }

    private static void Dim(string name, Transform parent, Vector2 center, Vector2 size, Color color) =>
        UIBuild.Box(name, parent, center, size, color).raycastTarget = false;
}

/// <summary>The cropper's picture area: dragging moves the picture, the wheel zooms it about the pointer.</summary>
public sealed class CropArea : Component, IBeginDragHandler, IDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    public ImageCropper? cropper;

    // The picture follows the pointer from the first movement, not from 10 px on.
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.button == PointerButton.Left) cropper?.Drag(e.delta);
    }

    public void OnScroll(PointerEventData e)
    {
        if (cropper == null || e.scrollDelta.Y == 0f) return;
        cropper.Zoom(MathF.Pow(ImageCropper.WheelStep, e.scrollDelta.Y), e.position - cropper.SelectionCenter());
    }
}

/// <summary>The selection's look: its corners outside the oval dimmed, the oval and the square drawn.</summary>
public sealed class CropFrame : Graphic
{
    public Color dim = new(0, 0, 0, 0.6f);
    public Color line = Color.White;
    public float ovalWidth = 4f, squareWidth = 2f;

    public override void AppendDraw(List<DrawCommand> output, Matrix3x2 m, float groupAlpha)
    {
        var r = rectTransform.rect;
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        var c = r.Center;
        var d = dim with { A = dim.A * groupAlpha };
        var l = line with { A = line.A * groupAlpha };
        const int arc = 16;
        for (int q = 0; q < 4; q++)
        {
            // The corner, then the quarter of the oval that faces it.
            float a0 = q * MathF.PI / 2;
            var corner = c + new Vector2(q is 0 or 3 ? rad : -rad, q is 0 or 1 ? rad : -rad);
            var pts = new Vector2[arc + 2];
            pts[0] = corner;
            for (int i = 0; i <= arc; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / arc;
                pts[i + 1] = c + rad * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            output.Add(new DrawCommand { shape = DrawShape.Polygon, transform = m, color = d, points = pts, fill = 1f });
        }
        output.Add(new DrawCommand { shape = DrawShape.Ring, transform = Matrix3x2.CreateTranslation(c) * m, color = l, radius = rad, thickness = ovalWidth, fill = 1f });
        var sq = new[] { r.Min, new Vector2(r.X + r.Width, r.Y), r.Max, new Vector2(r.X, r.Y + r.Height), r.Min };
        output.Add(new DrawCommand { shape = DrawShape.Line, transform = m, color = l, thickness = squareWidth, points = sq, fill = 1f });
    }

    public override bool HitTest(Vector2 localPoint) => false;
}

/// <summary>A tick drawn as two strokes across its rectangle (the face card of the pick).</summary>
public sealed class TickMark : Graphic
{
    public float width = 7f;

    public TickMark() { raycastTarget = false; }

    public override void AppendDraw(List<DrawCommand> output, Matrix3x2 m, float groupAlpha)
    {
        var r = rectTransform.rect;
        var col = color * tint;
        col = col with { A = col.A * groupAlpha };
        if (col.A <= 0f) return;
        var pts = new[]
        {
            new Vector2(r.X + r.Width * 0.22f, r.Y + r.Height * 0.52f),
            new Vector2(r.X + r.Width * 0.42f, r.Y + r.Height * 0.3f),
            new Vector2(r.X + r.Width * 0.78f, r.Y + r.Height * 0.72f),
        };
        output.Add(new DrawCommand { shape = DrawShape.Line, transform = m, color = col, thickness = width, points = pts, fill = 1f });
    }

    public override bool HitTest(Vector2 localPoint) => false;
}
