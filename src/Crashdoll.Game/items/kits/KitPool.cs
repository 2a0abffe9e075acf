using Crashdoll.Engine;
using Crashdoll.Engine.Resources;

namespace Crashdoll.Game.Items;

/// <summary>The kit templates of the flow data's kit pool: "Objects/Kit/1" pin-wheel (KIT1),
/// "Objects/Kit/2" missile (KIT2), "Objects/Kit/3" bomb (KIT3).</summary>
public static class KitPool
{
    public static readonly int[] Ids = { 1, 2, 3 };

    /// <summary>The pool's templates, in id order; missing ones are logged and left out.</summary>
    public static List<GameObject> Load(ResourceLoader resources)
    {
        var list = new List<GameObject>();
        foreach (int id in Ids)
        {
            var t = resources.LoadTemplate(ItemId.Kit(id).TemplatePath);
            if (t != null) list.Add(t);
        }
        return list;
    }
}
