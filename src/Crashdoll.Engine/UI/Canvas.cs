using System.Numerics;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Engine.UI;

public enum RenderMode { ScreenSpace }

/// <summary>
/// The root of a UI tree. A root canvas always covers the reference screen: 1920 x 1080 canvas
/// pixels, origin lower-left (the desktop letterboxes the 16:9 screen). With a
/// <see cref="scaleFactor"/> other than 1 the canvas covers the screen with a rectangle of
/// 1920 / f x 1080 / f canvas units drawn f times as large, so what is anchored to its edges stays
/// at the screen's edges and everything grows or shrinks by f.
/// Canvases draw and take the pointer in <see cref="sortingOrder"/> order, higher on top.
/// A canvas inside another canvas is just part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpace;
    /// <summary>Higher draws over lower and gets the pointer first.</summary>
    public int sortingOrder;

    private float _scaleFactor = 1f;
    /// <summary>How large one canvas unit is on the reference screen (1: one pixel); kept between
    /// 0.25 and 4. Only a root canvas uses it.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    internal int registrationOrder;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    protected internal override void Awake() => FitScreen();
    protected internal override void OnEnable() => host?.EventSystem.RegisterCanvas(this);
    protected internal override void OnDisable() => host?.EventSystem.UnregisterCanvas(this);
    protected internal override void OnDestroy() => host?.EventSystem.UnregisterCanvas(this);

    /// <summary>Keeps a root canvas's rectangle on the reference screen.</summary>
    internal void FitScreen()
    {
        if (transform is not RectTransform rt || !isRootCanvas) return;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != half) rt.pivot = half;
        var size = new Vector2(RenderFrame.ReferenceWidth, RenderFrame.ReferenceHeight) / _scaleFactor;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.anchoredPosition != size * 0.5f) rt.anchoredPosition = size * 0.5f;
    }

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    internal Canvas RootCanvas()
    {
        var root = this;
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    /// <summary>Maps this canvas's world space onto canvas pixels, whatever transforms sit above it.</summary>
    internal Matrix3x2 ToScreen()
    {
        Matrix3x2.Invert(transform.localToWorld, out var inv);
        float f = RootCanvas()._scaleFactor;
        return inv * Matrix3x2.CreateScale(f) * Matrix3x2.CreateTranslation(RenderFrame.ReferenceWidth * 0.5f, RenderFrame.ReferenceHeight * 0.5f);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How the canvas would scale to other screens. Kept as data: the canvas is always the
/// 1920 x 1080 reference screen, which the window letterboxes (see <see cref="Canvas.scaleFactor"/>
/// for a player's larger or smaller interface).</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float matchWidthOrHeight = 1f;
}

/// <summary>Fades and locks a whole subtree: <see cref="alpha"/> multiplies every colour below;
/// <see cref="interactable"/> false disables the controls below; <see cref="blocksRaycasts"/> false
/// makes the subtree transparent to the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(float.IsFinite(value) ? value : 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    /// <summary>False when this or an enclosing group (enabled, active) turns interaction off.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (!c.enabled) continue;
                if (!c.interactable) return false;
                if (c.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips everything below this object to its rectangle (axis-aligned on screen); the pointer
/// cannot reach clipped parts either.</summary>
public class RectMask : Component
{
    /// <summary>Draw this object's own picture (a mask usually has a background image).</summary>
    public bool showMaskGraphic = true;
}

/// <summary>A clipping mask over its rectangle (the same as <see cref="RectMask"/>; its own image is
/// drawn unless <see cref="RectMask.showMaskGraphic"/> is off).</summary>
public sealed class Mask : RectMask { }

/// <summary>Where UI rectangles lie on the reference screen (pixels, origin lower-left, y up), as
/// the pointer sees them: for clicking on something, or placing a world marker over it.</summary>
public static class UIScreen
{
    /// <summary>The screen point of a local point of <paramref name="rt"/> (its centre when none is given).</summary>
    public static Vector2 ToScreenPoint(this RectTransform rt, Vector2? local = null)
    {
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        var root = canvas?.RootCanvas();
        root?.FitScreen();
        var world = Vector2.Transform(local ?? rt.rect.Center, rt.localToWorld);
        return canvas != null ? Vector2.Transform(world, canvas.ToScreen()) : world;
    }

    /// <summary>The rectangle of <paramref name="rt"/> on the screen (its axis-aligned bounds).</summary>
    public static RectF ScreenRect(this RectTransform rt)
    {
        var r = rt.rect;
        var a = rt.ToScreenPoint(r.Min);
        var b = rt.ToScreenPoint(r.Max);
        var c = rt.ToScreenPoint(new Vector2(r.X, r.Y + r.Height));
        var d = rt.ToScreenPoint(new Vector2(r.X + r.Width, r.Y));
        return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
