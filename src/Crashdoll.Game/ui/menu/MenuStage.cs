using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Items;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The little map behind the main menu where the attract dolls crash: a start plateau at the
/// left, a slope down to the floor and a cliff at the right, all in the dark grey of the
/// game's grounds, under the sky of the menu's camera, with a few soft shapes floating in the sky
/// (the settings' shape and colour selectors change those, the platform colour the ground).
/// </summary>
public static class MenuStage
{
    /// <summary>Half the camera's view height, in world units (a doll is some 8 tall).</summary>
    public const float ViewHalfHeight = 30f;
    public static readonly Vector3 CameraPosition = new(0f, 0f, -10f);
    public static readonly Vector3 SpawnPoint = new(-33f, 14.5f, 0f);

    /// <summary>The dolls of the attract scene (every skin).</summary>
    public static readonly int[] Skins = Enumerable.Range(0, 15).ToArray();
    /// <summary>The vehicles that ride down the slope (the wheeled ones; the school bus is too long for the stage).</summary>
    public static readonly int[] Vehicles = { 0, 1, 2, 3, 6, 7, 11 };

    public static readonly Color GroundColor = Color.FromBytes(75, 76, 78);

    /// <summary>What the stage made.</summary>
    public sealed class Parts
    {
        public Camera camera = null!;
        public PhysicVisualMenu attract = null!;
        /// <summary>The ground's drawings (the settings' platform colour).</summary>
        public readonly List<ShapeRenderer> ground = new();
        /// <summary>The shapes in the sky (the settings' shape and colour).</summary>
        public readonly List<ShapeRenderer> decorations = new();
    }

    public static Parts Build()
    {
        var p = new Parts();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = CameraPosition;
        p.camera = camGo.AddComponent<Camera>();
        p.camera.orthographicSize = ViewHalfHeight;
        p.camera.backgroundColor = UiTheme.Palette.Sky;

        var root = new GameObject("MenuStage");
        // The start plateau at the left, a slope that bends into the floor, the floor falling to
        // the cliff at the right that the riders crash into (and where the wrecks gather).
        Profile(p, root, "Ground", -40f, new[]
        {
            new Vector2(-62f, 12f), new Vector2(-26f, 12f), new Vector2(-19f, 8f), new Vector2(-12f, 2f),
            new Vector2(-6f, -3f), new Vector2(0f, -6.5f), new Vector2(6f, -8.5f), new Vector2(27f, -15f),
        });
        Box(p, root, "Cliff", new Vector2(44f, -19f), new Vector2(34f, 42f));

        // Soft shapes in the sky, behind everything.
        var sky = new GameObject("Sky");
        foreach (var (at, size) in new[] { (new Vector2(-24f, 21f), 4f), (new Vector2(-14f, 25f), 2.5f), (new Vector2(22f, 23f), 3.5f), (new Vector2(30f, 18f), 2.5f) })
        {
            var go = new GameObject("Decoration");
            go.transform.SetParent(sky.transform, false);
            go.transform.position = new Vector3(at, 1f);
            var r = go.AddComponent<ShapeRenderer>();
            r.shape = DrawShape.Circle;
            r.size = new Vector2(size, size);
            r.radius = size * 0.5f;
            r.color = SettingEvent.DecorationColors[0];
            r.sortingOrder = -40;
            p.decorations.Add(r);
        }

        var spawn = new GameObject("PointSpawn");
        spawn.transform.SetParent(root.transform, false);
        spawn.transform.position = SpawnPoint;
        var attractGo = new GameObject("PhysicVisualMenu");
        var attract = attractGo.AddComponent<PhysicVisualMenu>();
        attract.pointSpawn = spawn.transform;
        foreach (var s in Skins) attract.spawnableDollPrefabs.Add(ItemId.Doll(s).TemplatePath);
        foreach (var v in Vehicles) attract.spawnableVehiclePrefabs.Add(ItemId.Vehicle(v).TemplatePath);
        p.attract = attract;
        return p;
    }

    private static void Box(Parts p, GameObject root, string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.position = new Vector3(center, 0f);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.friction = 0.6f;
        go.AddComponent<Ground>();
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = DrawShape.Rect;
        r.size = size;
        r.color = GroundColor;
        r.sortingOrder = -10;
        p.ground.Add(r);
    }

    /// <summary>Ground under a line of points (left to right), one four-cornered piece per stretch
    /// down to <paramref name="bottom"/>: each piece is convex, so the line may bend either way.</summary>
    private static void Profile(Parts p, GameObject root, string name, float bottom, Vector2[] line)
    {
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            Polygon(p, root, name + i, new[] { a, new Vector2(a.X, bottom), new Vector2(b.X, bottom), b });
        }
    }

    private static void Polygon(Parts p, GameObject root, string name, Vector2[] points)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var c = go.AddComponent<PolygonCollider>();
        c.points = points;
        c.friction = 0.6f;
        go.AddComponent<Ground>();
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = DrawShape.Polygon;
        r.points = points;
        r.color = GroundColor;
        r.sortingOrder = -10;
        p.ground.Add(r);
    }
}
