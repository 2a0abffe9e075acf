using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Levels;

/// <summary>
/// One placeable item of the level editor. Every template under "LevelEditorItems" carries one on
/// its root with the settings below; the playable part sits under <see cref="_content"/> and is all
/// that is kept when a custom level is built for play.
/// </summary>
public sealed class LevelItem : Component
{
    /// <summary>Position in the palette; also the index of its palette icon.</summary>
    public int _order;
    /// <summary>Resizing keeps the aspect: both axes grow together.</summary>
    public bool _isAspect;
    /// <summary>The item may overlap others; when false it shows its warning picture while it does.</summary>
    public bool _isIntersectable = true;
    public bool _isRotatable = true;
    public bool _isScalable = true;
    /// <summary>True only for the stickman zone (the doll's start area).</summary>
    public bool _isStickmanZone;
    /// <summary>Copied into the saved level; makes the item's rigid bodies kinematic in play.</summary>
    public bool _isKinematic;
    /// <summary>Speed given at creation.</summary>
    public int _defaultSpeed;
    /// <summary>The speed range is -max..max; 0 means the item has no speed.</summary>
    public int _maxSpeed;
    /// <summary>Factor from the speed setting to the mechanism's speed.</summary>
    public float _speedMultiplier = 1f;
    /// <summary>The playable part.</summary>
    public GameObject? _content;
    /// <summary>Warning picture shown while the item overlaps another.</summary>
    public GameObject? _intersectedSprite;
    /// <summary>When false the item's particle effects are switched off in the editor.</summary>
    public bool _isAllowParticles = true;

    private bool _isIntersected;
    private bool _speedSet;

    public int CurrentSpeed { get; private set; }
    /// <summary>The item's own collider (the one the editor taps and watches for overlaps).</summary>
    public Collider? Collider { get; private set; }

    public int order => _order;
    public bool isAspect => _isAspect;
    public bool isIntersectable => _isIntersectable;
    public bool isRotatable => _isRotatable;
    public bool isScalable => _isScalable;
    public bool isStickmanZone => _isStickmanZone;
    public bool isKinematic => _isKinematic;
    public int defaultSpeed => _defaultSpeed;
    public int maxSpeed => _maxSpeed;
    public float speedMultiplier => _speedMultiplier;
    public bool isAllowParticles => _isAllowParticles;

    /// <summary>The template's name: the object's name with every "(Clone)" removed.</summary>
    public string Name => NameOf(gameObject.name);

    public static string NameOf(string objectName) => objectName.Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    /// <summary>Whether the item overlaps another; setting it shows or hides the warning picture.</summary>
    public bool IsIntersected
    {
        get => _isIntersected;
        set { _isIntersected = value; RefreshWarning(); }
    }

    protected override void Awake()
    {
        Collider = GetComponent<Collider>();
        if (!_speedSet) SetCurrentSpeed(_defaultSpeed);
        RefreshWarning();
    }

    /// <summary>Places the item (world position, world Euler angles, local scale) and sets its speed.</summary>
    public void SetItem(int speed, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        transform.position = position;
        transform.eulerAngles = rotation;
        transform.localScale = scale;
        SetCurrentSpeed(speed);
        RefreshWarning();
    }

    /// <summary>Clamps the speed to the item's range and hands it to the saw or motor inside. An
    /// item without a speed (range 0) leaves its saw and hinge as the template made them.</summary>
    public void SetCurrentSpeed(int speed)
    {
        _speedSet = true;
        CurrentSpeed = Math.Clamp(speed, -Math.Max(0, _maxSpeed), Math.Max(0, _maxSpeed));
        if (_maxSpeed <= 0) return;
        float s = _speedMultiplier * CurrentSpeed;
        var saw = gameObject.GetComponentInChildren<Saw>(true);
        if (saw != null) saw.rotateSpeed = s;
        var hinge = gameObject.GetComponentInChildren<HingeJoint>(true);
        if (hinge != null)
        {
            hinge.motor = new JointMotor(s, 30000f) { freeSpin = false };
            hinge.useMotor = true;
        }
    }

    private void RefreshWarning()
    {
        if (_intersectedSprite != null) _intersectedSprite.SetActive(_isIntersected);
    }
}
