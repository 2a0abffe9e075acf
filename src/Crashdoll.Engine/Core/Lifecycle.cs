namespace Crashdoll.Engine;

/// <summary>
/// Drives component hooks: awakening on first activation, enable and disable, start before the
/// first tick, the per-step and per-frame lists, and destruction at the end of the frame (or of the
/// physics step that asked for it).
/// Objects created while a scene (or a batch) is being built wake only when the build ends, so
/// their settings are in place before their first hook.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameHost _host;
    private readonly HookList _update = new(), _fixed = new(), _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    // Destroys asked for inside a physics step: done at the end of that step.
    private readonly List<object> _stepDestroyQueue = new();
    private readonly List<(GameObject obj, double at)> _delayed = new();
    private readonly List<GameObject> _deferredWake = new();
    private int _buildDepth;

    public Lifecycle(GameHost host) { _host = host; }

    public int updateCount => _update.Count;
    public int fixedCount => _fixed.Count;

    // ----- building -----

    public void BeginBuild() => _buildDepth++;

    public void EndBuild(Scene? scene)
    {
        if (--_buildDepth > 0) return;
        var list = _deferredWake.ToArray();
        _deferredWake.Clear();
        foreach (var go in list)
            if (!go.isDestroying && go.scene != null && go.activeInHierarchy) WakeTree(go);
    }

    // ----- notifications from objects -----

    public void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (_buildDepth > 0) { if (!_deferredWake.Contains(go.transform.root.gameObject)) _deferredWake.Add(go.transform.root.gameObject); return; }
        if (go.activeInHierarchy) Wake(c);
    }

    public void ObjectEnteredScene(GameObject go)
    {
        if (_buildDepth > 0) { _deferredWake.Add(go); return; }
        if (go.activeInHierarchy) WakeTree(go);
    }

    public void HierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (_buildDepth > 0 && nowActive) { _deferredWake.Add(go); return; }
        if (nowActive) WakeTree(go);
        else SleepTree(go);
    }

    public void ComponentEnabledChanged(Component c)
    {
        if (!c.awoken || c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (c.enabled) Enable(c); else Disable(c);
    }

    // ----- waking and sleeping -----

    private void WakeTree(GameObject go)
    {
        if (!go.activeSelf || go.isDestroying) return;
        // Awake every component of the subtree first, then enable, as a scene load does.
        var comps = new List<Component>();
        Gather(go, comps);
        foreach (var c in comps) if (!c.awoken && !c.destroyed) CallAwake(c);
        foreach (var c in comps) if (c.enabled && !c.destroyed && c.gameObject.activeInHierarchy) Enable(c);
    }

    private static void Gather(GameObject go, List<Component> into)
    {
        if (!go.activeSelf) return;
        into.AddRange(go.components);
        foreach (var ch in go.transform.children) Gather(ch.gameObject, into);
    }

    private void Wake(Component c)
    {
        if (!c.awoken) CallAwake(c);
        if (c.enabled && !c.destroyed && c.gameObject.activeInHierarchy) Enable(c);
    }

    private void CallAwake(Component c)
    {
        c.awoken = true;
        try { c.Awake(); } catch (Exception e) { _host.ReportHookError(c, "Awake", e); }
    }

    private void SleepTree(GameObject go)
    {
        foreach (var c in go.components.ToArray()) Disable(c);
        foreach (var ch in go.transform.children.ToArray())
            if (ch.gameObject.activeSelf) SleepTree(ch.gameObject);
        _host.Coroutines.StopAllUnder(go);
    }

    private void Enable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        if (c.hooks.Update && !c.inUpdate) { c.inUpdate = true; _update.Add(c); }
        if (c.hooks.FixedUpdate && !c.inFixed) { c.inFixed = true; _fixed.Add(c); }
        if (c.hooks.LateUpdate && !c.inLate) { c.inLate = true; _late.Add(c); }
        if (!c.started && !c.pendingStart) { c.pendingStart = true; _pendingStart.Add(c); }
        try { c.OnEnable(); } catch (Exception e) { _host.ReportHookError(c, "OnEnable", e); }
    }

    private void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Unlist(c);
        try { c.OnDisable(); } catch (Exception e) { _host.ReportHookError(c, "OnDisable", e); }
    }

    private void Unlist(Component c)
    {
        if (c.inUpdate) { c.inUpdate = false; _update.Remove(c); }
        if (c.inFixed) { c.inFixed = false; _fixed.Remove(c); }
        if (c.inLate) { c.inLate = false; _late.Remove(c); }
    }

    // ----- ticking -----

    public void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.pendingStart = false;
            if (c.destroyed || c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            try { c.Start(); } catch (Exception e) { _host.ReportHookError(c, "Start", e); }
        }
        _pendingStart.Clear();
    }

    public void RunFixedUpdate() => Run(_fixed, 1);
    public void RunUpdate() => Run(_update, 0);
    public void RunLateUpdate() => Run(_late, 2);

    private void Run(HookList list, int which)
    {
        list.iterating = true;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.started || c.destroyed) continue;
            try
            {
                if (which == 0) c.Update();
                else if (which == 1) c.FixedUpdate();
                else c.LateUpdate();
            }
            catch (Exception e) { _host.ReportHookError(c, which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate", e); }
        }
        list.iterating = false;
        list.Compact();
    }

    // ----- destruction -----

    public void QueueDestroy(object target) => (_host.Time.inFixedTimeStep ? _stepDestroyQueue : _destroyQueue).Add(target);

    public void DestroyLater(GameObject go, float delay) => _delayed.Add((go, _host.Time.timeD + delay));

    /// <summary>The end of the frame: objects whose delay has run out, then everything asked for.</summary>
    public void ProcessDestroys()
    {
        if (_delayed.Count > 0)
        {
            for (int i = _delayed.Count - 1; i >= 0; i--)
                if (_host.Time.timeD >= _delayed[i].at)
                {
                    var go = _delayed[i].obj;
                    _delayed.RemoveAt(i);
                    GameObject.Destroy(go);
                }
        }
        Drain(_stepDestroyQueue);
        Drain(_destroyQueue);
    }

    /// <summary>The end of a physics step: what the step asked to destroy goes now, so it is gone
    /// before the next step however many steps the frame runs.</summary>
    public void ProcessStepDestroys() => Drain(_stepDestroyQueue);

    private void Drain(List<object> queue)
    {
        // Destroy hooks may destroy more; keep going until the queue is empty.
        for (int guard = 0; guard < 16 && queue.Count > 0; guard++)
        {
            var batch = queue.ToArray();
            queue.Clear();
            foreach (var o in batch)
            {
                if (o is GameObject go) DestroyNow(go);
                else if (o is Component c) DestroyComponentNow(c);
            }
        }
    }

    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        go.destroyPending = true;
        var t = go.transform;
        if (t.parent != null) t.DetachFromParentForDestroy();
        else go.scene?.RemoveRoot(go);
        DestroyTree(go);
    }

    private void DestroyTree(GameObject go)
    {
        bool active = go.activeSelf;
        foreach (var ch in go.transform.children.ToArray()) DestroyTree(ch.gameObject);
        foreach (var c in go.components.ToArray()) Finish(c, active);
        go.destroyed = true;
        _host.Coroutines.StopAllUnder(go);
        _host.Tweens.Kill(go.transform);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Finish(c, true);
        c.gameObject.components.Remove(c);
    }

    private void Finish(Component c, bool wasActive)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) Disable(c);
        else Unlist(c);
        c.destroyed = true;
        if (c.awoken)
            try { c.OnDestroy(); } catch (Exception e) { _host.ReportHookError(c, "OnDestroy", e); }
        _host.Coroutines.StopAll(c);
    }

    /// <summary>Destroys every root of a scene except those kept across scene changes.</summary>
    public void TearDown(Scene scene, bool evenPersistent = false)
    {
        foreach (var root in scene.rootObjects.ToArray())
            if (evenPersistent || !root.dontDestroyOnLoad) DestroyNow(root);
        ProcessDestroys();
    }
}

/// <summary>A component list that tolerates removal while it is being walked.</summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private int _holes;
    public bool iterating;

    public int Count => _items.Count;
    public Component? this[int i] => _items[i];
    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        if (iterating) { _items[i] = null; _holes++; }
        else _items.RemoveAt(i);
    }

    public void Compact()
    {
        if (_holes == 0) return;
        _items.RemoveAll(x => x == null);
        _holes = 0;
    }
}
