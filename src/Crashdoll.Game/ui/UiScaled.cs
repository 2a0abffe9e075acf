using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;

namespace Crashdoll.Game.UI;

/// <summary>
/// Sizes its canvas by the player's interface size (90 % to 150 %), up to what the screen's layout
/// allows: a screen laid out for the whole 1920 x 1080 screen around its centre would run off the
/// edges if it grew, so it stays at 100 % (<see cref="maxScale"/> 1) and only shrinks; a screen whose
/// pieces are anchored to the edges and fit a 1280 x 720 screen grows all the way.
/// </summary>
public sealed class UiScaled : Component
{
    /// <summary>The largest size the interface can be set to.</summary>
    public const float Largest = PlayerPersistentData.UiScaleMax / 100f;

    /// <summary>The largest size this canvas's layout allows.</summary>
    public float maxScale = 1f;

    private Canvas? _canvas;
    private float? _held;

    /// <summary>Keeps the canvas at the size it has now until <see cref="Release"/>, whatever the
    /// setting says meanwhile (the settings pane stays put under the pointer while its size buttons
    /// are pressed; the screens behind it follow at once).</summary>
    public void Hold() => _held ??= _canvas?.scaleFactor ?? 1f;

    /// <summary>Lets the canvas take the setting again.</summary>
    public void Release()
    {
        _held = null;
        Apply();
    }

    public bool held => _held != null;

    /// <summary>The player's interface size in the running host (1 = 100 %).</summary>
    public static float Setting(GameHost? host)
    {
        if (host == null) return 1f;
        int percent = host.Prefs.GetInt(PrefKeys.UiScale, PlayerPersistentData.UiScaleDefault);
        return PlayerPersistentData.ClampUiScale(percent) / 100f;
    }

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Sets the canvas's scale for the current setting (also right after a change, so the
    /// frame that changes it draws at the new size).</summary>
    public void Apply()
    {
        if (_canvas == null) return;
        float s = _held ?? MathF.Min(Setting(host ?? GameHost.Current), maxScale);
        if (_canvas.scaleFactor != s) _canvas.scaleFactor = s;
    }
}
