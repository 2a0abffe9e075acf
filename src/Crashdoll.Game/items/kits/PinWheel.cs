/*
 * Each use spends one charge and starts a coroutine that pushes the body upward every physics
 * step; Update spins the fan for as long as that coroutine keeps it active.
 */
using System.Collections;
using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.Items;

/// <summary>A pin-wheel fan: each use blows it upward for a while, carrying the doll.</summary>
public sealed class PinWheel : Kit
{
    public GameObject? fan;
    public float launchDuration = 1.5f;
    public float launchForce = 700f;
    /// <summary>Degrees per second the fan turns while it blows.</summary>
    public float fanSpeed = 1080f;
    private Coroutine? _launch;

    protected override void Start()
    {
        base.Start();
        fan?.SetActive(false);
    }

    public override int useKit()
    {
        if (useCount > 0)
        {
            // Left running, the earlier launch would end first, hiding the fan and clearing
            // _launch in mid-blow. A repeated use restarts the full duration instead of adding to
            // it.
            if (_launch != null) StopCoroutine(_launch);
            _launch = StartCoroutine(Launch());
            useCount -= 1;
        }
        return useCount;
    }

    public bool blowing => _launch != null;

    private IEnumerator Launch()
    {
        fan?.SetActive(true);
        float elapsed = 0f;
        while (elapsed < launchDuration)
        {
            rigidbody?.AddForce(Vector2.UnitY * (launchForce * Time.timeScale));
            yield return WaitForFixedUpdate.Instance;
            // Counts physics steps, not frames: 1.5 s at a 0.02 s step gives about 75 pushes.
            elapsed += Time.fixedDeltaTime;
        }
        fan?.SetActive(false);
        _launch = null;
    }

    protected override void Update()
    {
        if (fan != null && fan.activeSelf) fan.transform.localRotationZ += fanSpeed * Time.deltaTime;
    }
}
