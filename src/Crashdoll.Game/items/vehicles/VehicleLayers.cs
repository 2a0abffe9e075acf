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

    /// <summary>Names the four layers in <paramref name="world"/> (keeping any that start-up
    /// already named) without touching its collision rules.</summary>
    public static void Name(PhysicsWorld world)
    {
        var layers = world.layers;
        foreach (var (index, name) in Wanted)
        {
            if (layers.Index(name) >= 0) continue;
            if (layers.Name(index) == "") layers.Define(index, name);
        }
    }

    /// <summary>Names the four layers and sets their collision rules in <paramref name="world"/>
    /// (nothing without a world).</summary>
    public static void Ensure(PhysicsWorld? world)
    {
        if (world == null) return;
        Name(world);
        int p1 = world.layers.Index(Player1), p2 = world.layers.Index(Player2);
        int v1 = world.layers.Index(Vehicle1), v2 = world.layers.Index(Vehicle2);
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

    /// <summary>The number of a layer in the world of the object's host (the play's layers are
    /// named there first); -1 when it has no layer of that name.</summary>
    public static int LayerOf(GameObject go, string layerName)
    {
        var world = go.scene?.host.Physics ?? GameHost.Current?.Physics;
        if (world == null) return -1;
        Name(world);
        return world.layers.Index(layerName);
    }

    /// <summary>Puts an object and everything under it on a layer.</summary>
    public static void SetLayerRecursive(GameObject go, string layerName)
    {
        int layer = LayerOf(go, layerName);
        if (layer < 0) return;
        Set(go.transform, layer);
    }

    private static void Set(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) Set(t.GetChild(i), layer);
    }
}
