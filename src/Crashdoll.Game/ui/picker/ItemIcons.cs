using System.Numerics;
using System.Runtime.CompilerServices;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.UI.Picker;

/// <summary>
/// Pictures of items (dolls, vehicles, props, kits) for the pickers, drawn from their own templates: a copy is put
/// far away from the map, a hidden camera framed on its drawings takes the picture, and the copy
/// goes away again in the same call. Pictures are kept per game host, so each is drawn once.
/// A map is pictured whole: its ground framed against the play's sky.
/// </summary>
public static class ItemIcons
{
    public const int Width = 472, Height = 280;

    // Far below every map, so that nothing else shows in the picture.
    private static readonly Vector3 StudioSpot = new(0f, -20000f, 0f);

    private static readonly ConditionalWeakTable<GameHost, Dictionary<string, Sprite?>> Cache = new();

    /// <summary>The play's sky, behind a map's picture.</summary>
    private static readonly Color Sky = Color.FromBytes(150, 205, 240);

    /// <summary>The picture for an icon path ("Icons/Map/3"): drawn from the template of the same
    /// folder and id ("Objects/Map/3"); null for any other path.</summary>
    public static Sprite? ForIcon(string iconPath)
    {
        const string prefix = "Icons/";
        if (string.IsNullOrEmpty(iconPath) || !iconPath.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return Get("Objects/" + iconPath.Substring(prefix.Length));
    }

    /// <summary>The picture of the template at that resource path, or null when it has nothing to draw.</summary>
    public static Sprite? Get(string templatePath)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        var cache = Cache.GetOrCreateValue(host);
        if (cache.TryGetValue(templatePath, out var known)) return known;
        Sprite? sprite = null;
        try { sprite = Draw(host, templatePath); }
        catch (Exception e) { host.Log.Error("item picture " + templatePath + ": " + e.Message); }
        cache[templatePath] = sprite;
        return sprite;
    }

    private static Sprite? Draw(GameHost host, string templatePath)
    {
        var template = host.Resources.LoadTemplate(templatePath);
        if (template == null) return null;
        var copy = GameObject.Instantiate(template);
        GameObject? camGo = null;
        try
        {
            copy.name = "IconModel";
            copy.transform.position = StudioSpot;
            // The push-start arrow belongs to the play, not to the doll's looks; the doll stands for
            // its picture with its arms and legs apart, so that none hides the outfit behind it.
            var doll = copy.GetComponent<Doll>() ?? copy.GetComponentInChildren<Doll>();
            doll?.pushStart?.gameObject.SetActive(false);
            if (doll != null) StandForPicture(doll);
            // Effects such as a steam vent's puffs are what tells the item apart: let them run
            // for a moment so the picture shows them.
            foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>())
            {
                if (!ps.isActiveAndEnabled || !ps.looping) continue;
                ps.Play();
                for (int i = 0; i < 24; i++) ps.Simulate(1f / 30f);
            }
            var level = copy.GetComponent<Crashdoll.Game.Levels.Level>();
            if (!(level != null ? GroundBounds(copy, out var box) : Bounds(copy, out box))) return null;

            camGo = new GameObject("IconCamera");
            var cam = camGo.AddComponent<Camera>();
            cam.enabled = false; // never part of the screen's own drawing
            cam.clear = level != null; // a map stands in its sky; an item is cut out for its card
            cam.backgroundColor = Sky;
            float aspect = Width / (float)Height;
            // A doll fills the picture's height, head to feet; other items keep a margin all round.
            float margin = doll != null ? 1.04f : 1.12f;
            cam.orthographicSize = MathF.Max(box.Height * 0.5f, box.Width * 0.5f / aspect) * margin + 0.05f;
            camGo.transform.position = new Vector3(box.Center.X, box.Center.Y, StudioSpot.Z - 10f);
            var tex = cam.Capture(Width, Height);
            tex.name = templatePath;
            return Sprite.Create(tex);
        }
        finally
        {
            GameObject.DestroyImmediate(copy);
            if (camGo != null) GameObject.DestroyImmediate(camGo);
        }
    }

    /// <summary>The doll's stance in its picture (hinge angles, degrees): the front arm a little
    /// forward, the back arm a little back, hands bent, the legs a step apart.</summary>
    public static readonly IReadOnlyDictionary<string, float> PictureStance = new Dictionary<string, float>
    {
        ["RightArm"] = 38f, ["RightHand"] = 18f, ["LeftArm"] = -30f, ["LeftHand"] = 20f,
        ["RightLeg"] = 10f, ["RightKnee"] = -4f, ["LeftLeg"] = -10f, ["LeftKnee"] = -4f,
    };

    private static void StandForPicture(Doll doll)
    {
        foreach (var (part, angle) in PictureStance)
            if (doll.parts.TryGetValue(part, out var p)) p.transform.localRotationZ = angle;
    }

    // A map's frame is its visible ground: scenery and sky reach far beyond the playing field.
    private static bool GroundBounds(GameObject root, out RectF box)
    {
        bool any = false;
        Vector2 min = default, max = default;
        foreach (var g in root.GetComponentsInChildren<Ground>())
        {
            var r = g.GetComponent<Renderer>();
            if (r == null || !r.isActiveAndEnabled || !r.TryGetWorldBounds(out var b)) continue;
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector2.Min(min, b.Min); max = Vector2.Max(max, b.Max); }
        }
        box = any ? RectF.FromMinMax(min, max) : default;
        return any && box.Width > 0 && box.Height > 0;
    }

    /// <summary>The world box around what a model draws (empty effects left out); false when it draws nothing.</summary>
    internal static bool Bounds(GameObject root, out RectF box)
    {
        bool any = false;
        Vector2 min = default, max = default;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (!r.isActiveAndEnabled || !r.TryGetWorldBounds(out var b)) continue;
            // An empty effect reports a point at the world origin, far from the model.
            if (b.Width <= 0f && b.Height <= 0f) continue;
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector2.Min(min, b.Min); max = Vector2.Max(max, b.Max); }
        }
        box = any ? RectF.FromMinMax(min, max) : default;
        return any && box.Width > 0 && box.Height > 0;
    }
}
