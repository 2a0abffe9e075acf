using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.Items;

/// <summary>Shared by the shower and the turrets: where the projectile template comes from and how a copy is fired.</summary>
internal static class Projectiles
{
    public static GameObject? Template(Component owner, GameObject? prefab, string path) =>
        prefab ?? owner.host?.Resources.LoadTemplate(path);

    /// <summary>Copies the template at a pose under a parent and shoots it; returns the copy.</summary>
    public static GameObject? Fire(GameObject? template, Vector2 at, float rotationZ, Transform? parent)
    {
        if (template == null) return null;
        var go = GameObject.Instantiate(template, parent);
        go.transform.position = new Vector3(at, 0f);
        go.transform.rotationZ = rotationZ;
        go.SetActive(true);
        var arrow = go.GetComponent<Arrow>();
        if (arrow != null) arrow.shoot();
        else go.GetComponent<ExplodingBlade>()?.shoot();
        return go;
    }
}
