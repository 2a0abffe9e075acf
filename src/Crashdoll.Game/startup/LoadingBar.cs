using Crashdoll.Engine;

namespace Crashdoll.Game.Startup;

/// <summary>The fill of a progress bar (0 to 1); its picture follows <see cref="fillAmount"/>.</summary>
public sealed class LoadingBar : Component
{
    private float _fill;

    /// <summary>Raised when the fill changes (the bar's picture redraws from it).</summary>
    public event Action<float>? FillChanged;

    public float fillAmount
    {
        get => _fill;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == _fill) return;
            _fill = v;
            FillChanged?.Invoke(v);
        }
    }

    /// <summary>Fills linearly to <paramref name="to"/> on unscaled time.</summary>
    public Tween FillTo(float to, float seconds) =>
        Tween.To(this, () => fillAmount, v => fillAmount = v, to, seconds).SetEase(Ease.Linear).SetUpdate(true);
}
