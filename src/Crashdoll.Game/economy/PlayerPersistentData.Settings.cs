using K = Crashdoll.Game.Economy.PrefKeys;

namespace Crashdoll.Game.Economy;

// The desktop's own settings, kept beside sound, vibration and slow motion.
public sealed partial class PlayerPersistentData
{
    /// <summary>Smallest, largest and default size of the interface, in percent, and the step of its selector.</summary>
    public const int UiScaleMin = 90, UiScaleMax = 150, UiScaleDefault = 100, UiScaleStep = 10;

    /// <summary>Blood sprays on hits and torn-off limbs (on unless switched off).</summary>
    public bool Blood { get => B(K.Blood, 1); set => SB(K.Blood, value); }

    /// <summary>Limbs may be torn off (on unless switched off); off, every limb stays on.</summary>
    public bool Dismember { get => B(K.Dismember, 1); set => SB(K.Dismember, value); }

    /// <summary>The size of the interface in percent, <see cref="UiScaleMin"/> to <see cref="UiScaleMax"/>
    /// (a stored value outside reads as the nearest end).</summary>
    public int UiScalePercent
    {
        get => ClampUiScale(I(K.UiScale, UiScaleDefault));
        set => SI(K.UiScale, ClampUiScale(value));
    }

    /// <summary>The window covers the screen.</summary>
    public bool FullScreen { get => B(K.FullScreen, 0); set => SB(K.FullScreen, value); }

    public static int ClampUiScale(int percent) => Math.Clamp(percent, UiScaleMin, UiScaleMax);

    /// <summary>Menu visits in this run (the first one takes over the coin counter).</summary>
    public int menuVisitCount;
}
