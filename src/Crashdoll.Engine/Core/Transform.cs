using System.Numerics;

namespace Crashdoll.Engine;

/// <summary>
/// Position (x, y and depth z), Euler angles in degrees (z is the turn in the plane; x and y turns
/// only foreshorten the drawing) and scale, relative to the parent. World values are derived and
/// cached; changing a local value marks the subtree for recomputation.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    protected Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    private bool _dirty = true;
    private Matrix3x2 _world;
    private Matrix3x2 _worldInverse;
    private bool _inverseValid;
    private float _worldZ;
    private float _worldRot;
    private Vector2 _worldScale;

    /// <summary>Bumped whenever this transform or one of its parents is moved by code; physics uses
    /// it to tell user moves from its own.</summary>
    public int version { get; private set; }

    // The physics world of a body or static collider on this object: told when code moves it, so
    // a step looks only at what moved. Set by the world; a flag keeps it from being told twice.
    internal Physics.PhysicsWorld? physicsWorld;
    internal bool physicsMoved;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }

    internal Transform(GameObject go) { gameObject = go; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public Transform? parent => _parent;
    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.scene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a child by name; a path with '/' descends.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent a transform under its own child");
        Vector3 wp = position; float wr = rotationZ; Vector2 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        var oldScene = gameObject.scene;
        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            if (newParent.gameObject.scene != oldScene) gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            var target = oldScene ?? GameHost.Current?.Scenes.activeScene;
            target?.AddRoot(gameObject);
        }
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            rotationZ = wr;
            var ps = _parent?.lossyScale ?? Vector2.One;
            localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, _localScale.Z);
        }
        OnHierarchyChanged();
        bool nowActive = gameObject.activeInHierarchy;
        var host = gameObject.scene?.host ?? oldScene?.host;
        if (oldScene == null && gameObject.scene != null) gameObject.scene.host?.Lifecycle.ObjectEnteredScene(gameObject);
        else if (wasActive != nowActive) host?.Lifecycle.HierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>Called when the parent or sibling order changes (layout groups listen).</summary>
    protected virtual void OnHierarchyChanged() { }

    // ----- local values -----

    public Vector3 localPosition
    {
        get => GetLocalPosition();
        set { SetLocalPosition(value); Touch(); }
    }

    protected virtual Vector3 GetLocalPosition() => _localPosition;
    protected virtual void SetLocalPosition(Vector3 v) => _localPosition = v;

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; Touch(); }
    }

    /// <summary>The local turn in the plane, degrees.</summary>
    public float localRotationZ
    {
        get => _localEuler.Z;
        set { _localEuler.Z = value; Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    // ----- world values -----

    public Vector3 position
    {
        get { Refresh(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent == null) { localPosition = value; return; }
            var p = Vector2.Transform(new Vector2(value.X, value.Y), _parent.WorldInverse());
            localPosition = new Vector3(p.X, p.Y, value.Z - _parent._worldZ);
        }
    }

    /// <summary>The world turn in the plane, degrees.</summary>
    public float rotationZ
    {
        get { Refresh(); return _worldRot; }
        set { localRotationZ = value - (_parent?.rotationZ ?? 0f); }
    }

    public Vector3 eulerAngles
    {
        get => new(_localEuler.X, _localEuler.Y, rotationZ);
        set { _localEuler.X = value.X; _localEuler.Y = value.Y; rotationZ = value.Z; }
    }

    /// <summary>World scale without shear (product of the scales up the tree).</summary>
    public Vector2 lossyScale { get { Refresh(); return _worldScale; } }

    /// <summary>The local-to-world matrix in the plane.</summary>
    public Matrix3x2 localToWorld { get { Refresh(); return _world; } }

    public Vector2 right => Mathf.Rotate(Vector2.UnitX, rotationZ);
    public Vector2 up => Mathf.Rotate(Vector2.UnitY, rotationZ);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(p.X, p.Y, _worldZ + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Vector2.Transform(new Vector2(world.X, world.Y), WorldInverse());
        return new Vector3(p.X, p.Y, world.Z - _worldZ);
    }

    public Vector2 TransformDirection(Vector2 local) => Mathf.Rotate(local, rotationZ);
    public Vector2 InverseTransformDirection(Vector2 world) => Mathf.Rotate(world, -rotationZ);

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(float degreesZ) => localRotationZ += degreesZ;

    /// <summary>Sets world position and turn in one go (used by physics, which bumps no version).</summary>
    internal void SetWorldPose(Vector2 p, float rotDeg)
    {
        if (_parent == null)
        {
            _localPosition = new Vector3(p.X, p.Y, _localPosition.Z);
            _localEuler.Z = rotDeg;
        }
        else
        {
            var lp = Vector2.Transform(p, _parent.WorldInverse());
            _localPosition = new Vector3(lp.X, lp.Y, _localPosition.Z);
            _localEuler.Z = rotDeg - _parent._worldRot;
        }
        MarkDirty();
    }

    /// <summary>Public form of <see cref="SetWorldPose"/> for physics code outside the core.</summary>
    public void SetWorldPoseFromPhysics(Vector2 p, float rotDeg) => SetWorldPose(p, rotDeg);

    private void Touch()
    {
        MarkDirty();
        BumpVersion();
    }

    private void BumpVersion()
    {
        version++;
        if (physicsWorld != null && !physicsMoved) physicsWorld.TransformMoved(this);
        foreach (var c in _children) c.BumpVersion();
    }

    protected void MarkDirty()
    {
        if (_dirty) { foreach (var c in _children) if (!c._dirty) c.MarkDirty(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>Marks this subtree's world values stale and counts it as a move by code.</summary>
    protected void Invalidate() => Touch();

    private void Refresh()
    {
        if (!_dirty) return;
        var lp = GetLocalPosition();
        // Turns about x or y only foreshorten the drawing; most objects have none, so skip the trig.
        float sx = _localEuler.Y == 0f ? _localScale.X : _localScale.X * MathF.Cos(_localEuler.Y * Mathf.Deg2Rad);
        float sy = _localEuler.X == 0f ? _localScale.Y : _localScale.Y * MathF.Cos(_localEuler.X * Mathf.Deg2Rad);
        // Scale, then turn, then move, written out: this runs for every moved body every step.
        float c = 1f, sn = 0f;
        if (_localEuler.Z != 0f) (sn, c) = MathF.SinCos(_localEuler.Z * Mathf.Deg2Rad);
        var local = new Matrix3x2(sx * c, sx * sn, -sy * sn, sy * c, lp.X, lp.Y);
        if (_parent != null)
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldZ = _parent._worldZ + lp.Z;
            _worldRot = _parent._worldRot + _localEuler.Z;
            _worldScale = new Vector2(_parent._worldScale.X * sx, _parent._worldScale.Y * sy);
        }
        else
        {
            _world = local;
            _worldZ = lp.Z;
            _worldRot = _localEuler.Z;
            _worldScale = new Vector2(sx, sy);
        }
        _dirty = false;
        _inverseValid = false;
    }

    /// <summary>The world-to-local matrix, cached until this transform or a parent moves.</summary>
    private ref readonly Matrix3x2 WorldInverse()
    {
        Refresh();
        if (!_inverseValid)
        {
            Matrix3x2.Invert(_world, out _worldInverse);
            _inverseValid = true;
        }
        return ref _worldInverse;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void AddChildForClone(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
    }

    public void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localEuler = src._localEuler;
        _localScale = src._localScale;
        MarkDirty();
    }
}
