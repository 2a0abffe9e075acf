using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Items;

/// <summary>
/// The physics layers of the two sides of a play: "Player1"/"Vehicle1" for the player's doll and
/// ride, "Player2"/"Vehicle2" for the match opponent's. A doll passes through its own vehicle (it
/// is held by its grip joints, and a seat that overlaps a posed limb would otherwise throw it off
/// at launch), and the two sides pass through each other.
/// </summary>
public static class VehicleLayers
{
    public const string Player1 = "Player1", Player2 = "Player2", Vehicle1 = "Vehicle1", Vehicle2 = "Vehicle2";
    private static readonly (int index, string name)[] Wanted = { (8, Player1), (9, Player2), (10, Vehicle1), (11, Vehicle2) };

    /// <summary>Names the four layers (keeping any that start-up already named) and sets their
    /// collision rules in <paramref name="world"/>.</summary>
    public static void Ensure(PhysicsWorld? world)
    {
        foreach (var (index, name) in Wanted)
        {
            if (LayerMask.NameToLayer(name) >= 0) continue;
            if (Layers.Name(index) == "") Layers.Define(index, name);
        }
        if (world == null) return;
        int p1 = LayerMask.NameToLayer(Player1), p2 = LayerMask.NameToLayer(Player2);
        int v1 = LayerMask.NameToLayer(Vehicle1), v2 = LayerMask.NameToLayer(Vehicle2);
        Ignore(world, p1, v1);
        Ignore(world, p2, v2);
        Ignore(world, p1, p2);
        Ignore(world, v1, v2);
        Ignore(world, p1, v2);
        Ignore(world, p2, v1);
    }

    private static void Ignore(PhysicsWorld world, int a, int b)
    {
        if (a >= 0 && b >= 0 && !world.GetIgnoreLayerCollision(a, b)) world.IgnoreLayerCollision(a, b);
    }

    /// <summary>Puts an object and everything under it on a layer.</summary>
    public static void SetLayerRecursive(GameObject go, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) return;
        Set(go.transform, layer);
    }

    private static void Set(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) Set(t.GetChild(i), layer);
    }
}
