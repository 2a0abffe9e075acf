using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Startup;

/// <summary>Loads item templates and icons by resource path.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>The template at that path, or null (logged when <paramref name="check"/>).</summary>
    public GameObject? LoadAsset(string assetName, bool check = true)
    {
        var go = string.IsNullOrEmpty(assetName) ? null : H.Resources.LoadTemplate(assetName);
        if (go == null && check) H.Log.Error("GameManager::LoadAsset: cannot load asset " + assetName);
        return go;
    }

    /// <summary>A fresh copy of the template (or the template itself when not
    /// <paramref name="instantiate"/>); null for an empty name or a missing template.</summary>
    public GameObject? InstantiatePrefab(string assetName, bool check = true, bool instantiate = true)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            if (check) H.Log.Error("GameManager::InstantiatePrefab: asset name is empty");
            return null;
        }
        var template = LoadAsset(assetName, check);
        if (template == null || !instantiate) return template;
        var copy = GameObject.Instantiate(template);
        // A copy with a particle effect starts it at once (those that play on creation already do).
        foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(true))
            if (!ps.isPlaying) ps.Play();
        return copy;
    }

    /// <summary>The picture at that path; without a picture file, an icon path ("Icons/Map/3") is
    /// drawn from its item's own template. Null when neither exists.</summary>
    public Sprite? CreateIcon(string name) => H.Resources.LoadSprite(name) ?? UI.Picker.ItemIcons.ForIcon(name);
}
