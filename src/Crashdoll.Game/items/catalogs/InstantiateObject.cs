using Crashdoll.Engine;

namespace Crashdoll.Game.Items;

/// <summary>Identity of every spawnable template (doll, vehicle, kit, prop). Set on the template;
/// the game looks a kit up in the kit pool by <see cref="id"/>.</summary>
public class InstantiateObject : Component
{
    /// <summary>Item id of this template; equals its catalog id.</summary>
    public int id;
    /// <summary>Price in coins.</summary>
    public int price;
    public string itemName = "";
}
