using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Shop;

/// <summary>What the guided first play learns from the shop.</summary>
public static class ShopFlow
{
    /// <summary>A list of the play screen closed: the guide, waiting on the props button's list, goes on.</summary>
    public static void ShopHidden()
    {
        if (Session.GameSession.Current == null || !SharedTool.HasPropBtnShow) return;
        SharedTool.HasTurtoiseShop = true;
        SharedTool.HasPropBtnShow = false;
    }
}
