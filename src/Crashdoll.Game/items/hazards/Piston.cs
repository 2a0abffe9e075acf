using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>
/// A piston that strokes down and up forever: it moves its kinematic <see cref="mover"/> against its
/// own up direction by <see cref="amount"/>, waits <see cref="delay"/>, moves back up and goes
/// straight down again. In the editor's preview it only slides its picture up and down.
/// </summary>
public sealed class Piston : Component
{
    public Rigidbody? mover;
    /// <summary>Travel of one stroke.</summary>
    public float amount = 3f;
    /// <summary>Seconds per stroke.</summary>
    public float time = 0.5f;
    /// <summary>Pause at the bottom.</summary>
    public float delay = 0.1f;
    public float speed;
    /// <summary>Draws its own timing at start.</summary>
    public bool random;
    public float direction = 1f;
    /// <summary>Preview in the level editor (no physics).</summary>
    public bool isEditor;

    private enum Phase { Down, Wait, Up }
    private Phase _phase;
    private bool _running;
    private float _moved, _waited;
    private Vector2 _target;

    protected override void Start()
    {
        if (random)
        {
            time = host!.PlayRandom.Range(0.3f, 0.65f);
            delay = host.PlayRandom.Range(0f, 0.12f);
        }
        speed = time > 0f ? amount / time : 0f;
        if (mover != null) mover.transform.localPosition = Vector3.Zero;
        if (!isEditor) StartStrokes();
    }

    /// <summary>Back to the origin and the first downward stroke.</summary>
    public void StartStrokes()
    {
        _running = mover != null && float.IsFinite(speed) && speed > 0f;
        if (mover == null) return;
        mover.transform.localPosition = Vector3.Zero;
        _target = mover.transform.position.XY();
        _phase = Phase.Down;
        _moved = 0f;
    }

    protected override void FixedUpdate()
    {
        if (!_running || isEditor || mover == null || !mover.Exists()) return;
        float dt = Time.deltaTime;
        if (_phase == Phase.Wait)
        {
            _waited += dt;
            if (_waited >= delay) { _phase = Phase.Up; _moved = 0f; }
            else return;
        }
        var up = mover.transform.up;
        float step = MathF.Min(speed * dt, amount - _moved);
        _moved += step;
        _target += (_phase == Phase.Down ? -up : up) * step;
        mover.MovePosition(_target);
        if (_moved >= amount - 1e-5f)
        {
            _moved = 0f;
            if (_phase == Phase.Down) { _phase = Phase.Wait; _waited = 0f; }
            else _phase = Phase.Down;
        }
    }

    protected override void Update()
    {
        if (!isEditor || mover == null) return;
        float y = mover.transform.localPosition.Y + speed * Time.deltaTime * direction;
        if (y < -amount) { direction = -direction; y = -amount; }
        if (y > 0f) { direction = -direction; y = 0f; }
        // While a play runs the mover moves in its parent's space, otherwise in its grandparent's.
        var space = IPlay.Of(host) != null ? mover.transform.parent : mover.transform.parent?.parent;
        var p = space != null ? space.TransformPoint(new Vector3(0f, y, 0f)) : new Vector3(0f, y, 0f);
        mover.transform.position = p;
    }
}
