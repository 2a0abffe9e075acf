using Crashdoll.Game.Startup;
using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// The play's orthographic camera: follows the doll, widening the view the further it pulls away,
/// shakes on explosions, and while props are being placed frames every prop place at once.
/// Runs in the physics step so slow motion slows it with the world.
/// </summary>
public sealed class IngameCamera : Component
{
    public static IngameCamera? Instance { get => HostSlot.Raw<IngameCamera>(); set => HostSlot.SetRaw(value); }
    public Camera? cam;
    /// <summary>Smooth time of the follow and its zoom, seconds.</summary>
    public float _time = 0.1f;
    public float _zoom = 0.2f;
    public float maxZoom = 75f;
    /// <summary>Smooth time of the props view, scaled by the time scale.</summary>
    public float CameraSmoothTime = 0.01f;
    public float _originOrtho;
    public Vector3 _velocity;
    public float _orthoVelocity;
    public Vector3 _newPosition;
    public float _newOrtho;
    public float _shakeStrength;
    public bool propsView;
    public readonly List<Transform> loadedPropPlacers = new();

    public float TimeZoom { get => _time; set => _time = value; }

    public float OrthoSize
    {
        get => cam?.orthographicSize ?? 0f;
        set { if (cam != null) cam.orthographicSize = value; }
    }

    /// <summary>The follow point of the current doll (its spine), or null.</summary>
    public Transform? dollTarget
    {
        get
        {
            var d = GameController.instance?.currentDoll;
            if (!d.Exists()) return null;
            var t = d!.transformToFollow;
            return t != null && !t.gameObject.isDestroyed ? t : null;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        cam ??= GetComponent<Camera>();
        _originOrtho = OrthoSize;
        propsView = false;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    private Transform CamTransform => cam?.transform ?? transform;

    protected override void FixedUpdate()
    {
        if (cam == null) return;
        if (propsView) PropsView();
        else Follow(dollTarget);
    }

    private void Follow(Transform? target)
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        var ct = CamTransform;
        var current = ct.position;
        var goal = target.position;
        var p = Mathf.SmoothDamp(current, goal, ref _velocity, _time, dt);
        p.Z = current.Z;
        if (_shakeStrength > 0f && Time.timeScale > 0f)
        {
            p.X += H.CosmeticRandom.Range(-_shakeStrength, _shakeStrength);
            p.Y += H.CosmeticRandom.Range(-_shakeStrength, _shakeStrength);
        }
        _newPosition = p;
        ct.position = p;
        float d = Vector2.Distance(new Vector2(goal.X, goal.Y), new Vector2(p.X, p.Y));
        _newOrtho = FollowZoomTarget(_originOrtho, d, _zoom, maxZoom);
        OrthoSize = Mathf.SmoothDamp(OrthoSize, _newOrtho, ref _orthoVelocity, _time, dt);
    }

    private void PropsView()
    {
        var points = new List<Vector3>();
        foreach (var t in loadedPropPlacers) if (t != null && !t.gameObject.isDestroyed) points.Add(t.position);
        if (points.Count == 0) return;
        var (pos, size) = PropsViewTarget(points);
        float dt = Time.deltaTime;
        float smooth = Math.Max(1e-4f, CameraSmoothTime * Time.timeScale);
        var ct = CamTransform;
        float ov = 0f;
        _newOrtho = size;
        OrthoSize = Mathf.SmoothDamp(OrthoSize, size, ref ov, smooth, dt, 300f);
        var cur = ct.position;
        float vx = 0, vy = 0, vz = 0;
        _newPosition = new Vector3(
            Mathf.SmoothDamp(cur.X, pos.X, ref vx, smooth, dt, 600f),
            Mathf.SmoothDamp(cur.Y, pos.Y, ref vy, smooth, dt, 600f),
            Mathf.SmoothDamp(cur.Z, pos.Z, ref vz, smooth, dt, 600f));
        ct.position = _newPosition;
    }

    /// <summary>The follow zoom's target size for a doll <paramref name="distance"/> from the camera.</summary>
    public static float FollowZoomTarget(float originOrtho, float distance, float zoom, float maxZoom) =>
        Mathf.Clamp(originOrtho * (distance * zoom + 1f), 0f, maxZoom);

    /// <summary>Where the props view aims and how wide, for these prop places.</summary>
    public static (Vector3 position, float size) PropsViewTarget(IReadOnlyList<Vector3> placers)
    {
        if (placers.Count == 1)
        {
            var p = placers[0];
            return (new Vector3(p.X, p.Y, p.Z - 10f), 100f);
        }
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in placers)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        minX -= 3f; maxX += 3f; minY -= 3f; maxY += 3f;
        float w = maxX - minX, h = maxY - minY;
        float size = (w > h ? w * 0.85f : h * 1.5f) * 1.5f;
        if (size < 25f) size = 20f;
        return (new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, -10f), size);
    }

    /// <summary>Shakes for <paramref name="duration"/> seconds of game time; a later shake's strength wins,
    /// and the first shake's end stops both.</summary>
    public void Shake(float duration, float strength) => StartCoroutine(ShakeRoutine(duration, strength));

    private IEnumerator ShakeRoutine(float duration, float strength)
    {
        _shakeStrength = strength;
        yield return new WaitForSeconds(duration);
        _shakeStrength = 0f;
    }
}

/// <summary>Finds the object under the pointer on the "EditingClickable" layer (the map editor uses it).</summary>
public sealed class CameraRaycast : Component
{
    private static CameraRaycast? _instance { get => HostSlot.Raw<CameraRaycast>(); set => HostSlot.SetRaw(value); }
    public static CameraRaycast Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            _instance = GameObject.FindObjectOfType<CameraRaycast>() ?? new GameObject(nameof(CameraRaycast)).AddComponent<CameraRaycast>();
            return _instance;
        }
    }

    public Camera? mainCamera;
    public float cameraPosZ;
    public GameObject? lastHit;
    public Vector2 lastWorldPoint;

    protected override void Awake()
    {
        _instance = this;
        mainCamera ??= Camera.main;
        cameraPosZ = mainCamera?.transform.position.Z ?? 0f;
    }

    public GameObject? Cast()
    {
        mainCamera ??= Camera.main;
        if (mainCamera == null) return null;
        lastWorldPoint = mainCamera.ScreenToWorldPoint(H.Input.current.pointer);
        int layer = Crashdoll.Engine.Physics.LayerMask.NameToLayer("EditingClickable");
        lastHit = layer < 0 ? null : H.Physics.OverlapPoint(lastWorldPoint, 1 << layer)?.gameObject;
        return lastHit;
    }
}
