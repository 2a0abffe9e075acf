namespace Crashdoll.Engine;

/// <summary>Keeps copies of templates for reuse: Spawn takes a resting copy (or makes one) under a
/// parent and activates it; Recycle deactivates it and keeps it for the next Spawn. Copies of a
/// template that no longer exists are not kept.</summary>
public sealed class ObjectPool
{
    private readonly Dictionary<GameObject, Stack<GameObject>> _free = new();
    private readonly Dictionary<GameObject, GameObject> _origin = new();

    public GameObject Spawn(GameObject template, Transform? parent)
    {
        if (_free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!go.Exists()) { _origin.Remove(go); continue; }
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

    /// <summary>Returns a spawned copy to the pool, resting under <paramref name="restingParent"/>
    /// (so it does not go with whatever it was attached to). A copy the pool did not make, or of a
    /// template that is gone, is destroyed.</summary>
    public void Recycle(GameObject go, Transform? restingParent = null)
    {
        if (!go.Exists()) { _origin.Remove(go); return; }
        if (!_origin.TryGetValue(go, out var template) || !template.Exists())
        {
            _origin.Remove(go);
            GameObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        if (restingParent != null) go.transform.SetParent(restingParent, false);
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    /// <summary>Destroys the resting copies of templates that no longer exist.</summary>
    public void DropDeadTemplates()
    {
        List<GameObject>? dead = null;
        foreach (var template in _free.Keys)
            if (!template.Exists()) (dead ??= new()).Add(template);
        if (dead == null) return;
        foreach (var template in dead)
        {
            foreach (var go in _free[template]) { _origin.Remove(go); GameObject.Destroy(go); }
            _free.Remove(template);
        }
    }

    public int FreeCount(GameObject template) => _free.TryGetValue(template, out var s) ? s.Count : 0;
}
