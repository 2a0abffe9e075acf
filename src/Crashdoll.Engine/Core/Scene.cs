namespace Crashdoll.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    public string name { get; }
    public GameHost host { get; }
    /// <summary>Position in the build list (the boot scene is 0, the menu 1).</summary>
    public int buildIndex { get; internal set; } = -1;
    public bool isLoaded { get; internal set; } = true;

    internal Scene(GameHost host, string name) { this.host = host; this.name = name; }

    public IReadOnlyList<GameObject> rootObjects => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        go.SetSceneRecursive(this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}
