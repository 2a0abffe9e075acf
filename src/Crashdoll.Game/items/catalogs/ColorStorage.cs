using Crashdoll.Game.Startup;
using Crashdoll.Engine;

namespace Crashdoll.Game.Items;

/// <summary>The three button colours the menu screens tint with. The first one created is the
/// <see cref="Instance"/>; later copies leave it in place.</summary>
public sealed class ColorStorage : Component
{
    public static ColorStorage? Instance { get => HostSlot.Raw<ColorStorage>(); set => HostSlot.SetRaw(value); }
    public Color YellowButtonColor = Color.FromBytes(255, 204, 0, 255);
    public Color GrayButtonColor = Color.FromBytes(150, 150, 150, 255);
    public Color GreenButtonColor = Color.FromBytes(76, 196, 80, 255);

    protected override void Awake()
    {
        if (Instance.Exists()) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
