namespace Crashdoll.Engine;

/// <summary>Keeps copies of templates for reuse: Spawn takes a resting copy (or makes one) under a
/// parent and activates it; Recycle deactivates it and keeps it for the next Spawn.</summary>
public sealed class ObjectPool
{
    private readonly Dictionary<GameObject, Stack<GameObject>> _free = new();
    private readonly Dictionary<GameObject, GameObject> _origin = new();

    public GameObject Spawn(GameObject template, Transform? parent)
    {
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<GameObject>();
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.Exists()) continue;
            go.transform.SetParent(parent, false);
            go.transform.CopyLocalFrom(template.transform);
            go.SetActive(true);
            return go;
        }
        var copy = GameObject.Instantiate(template, parent);
        copy.SetActive(true);
        _origin[copy] = template;
        return copy;
    }

    /// <summary>Returns a spawned copy to the pool; an object the pool did not make is destroyed.</summary>
    public void Recycle(GameObject go)
    {
        if (!go.Exists()) return;
        if (!_origin.TryGetValue(go, out var template)) { GameObject.Destroy(go); return; }
        go.SetActive(false);
        _free[template].Push(go);
    }

    public int FreeCount(GameObject template) => _free.TryGetValue(template, out var s) ? s.Count : 0;
}
