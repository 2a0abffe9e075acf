using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>Destroys its object <see cref="timeDestroy"/> seconds after it starts.</summary>
public sealed class AutoDestroy : Component
{
    public float timeDestroy = 2f;
    protected override void Start() => Destroy(gameObject, timeDestroy);
}

/// <summary>Keeps <see cref="objectToShowHide"/> active exactly while this object is active.</summary>
public sealed class ShowHideObject : Component
{
    public GameObject? objectToShowHide;
    protected override void OnEnable() { if (objectToShowHide.Exists()) objectToShowHide!.SetActive(true); }
    protected override void OnDisable() { if (objectToShowHide.Exists()) objectToShowHide!.SetActive(false); }
}

/// <summary>A button target that hides its object.</summary>
public sealed class HidePanel : Component
{
    public void DeActive() => gameObject.SetActive(false);
}

/// <summary>
/// Chooses how a canvas scales to the window: match the height (1) when the window is wider
/// than <see cref="threshold"/> (width / height), else match the width (0).
/// </summary>
public class CanvasAdapter : Component
{
    /// <summary>Width over height above which the height is matched.</summary>
    public virtual float threshold => 0.5625f;

    /// <summary>The match value last chosen (0 width, 1 height).</summary>
    public float matchWidthOrHeight { get; private set; }


    public static float MatchFor(float width, float height, float threshold) => height > 0 && width / height > threshold ? 1f : 0f;

    protected override void Start()
    {
        var d = H.Device;
        matchWidthOrHeight = MatchFor(d.ScreenWidth, d.ScreenHeight, threshold);
        var scaler = GetComponent<Crashdoll.Engine.UI.CanvasScaler>();
        if (scaler != null) scaler.matchWidthOrHeight = matchWidthOrHeight;
    }
}

/// <summary>The same adapter with a 16:9 threshold.</summary>
public sealed class MoveMobile : CanvasAdapter
{
    public override float threshold => 1.7777778f;
}
