/*
 * Drives a kit upward after a button press, then explodes it. `useKit` starts the `Launch`
 * coroutine, which pushes once per physics step until `launchDuration` has passed, then detaches
 * from the doll and calls `BlowUp`. Each use runs its own coroutine, and they share `_blown`, so
 * one blast results.
 */
using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Audio;

namespace Crashdoll.Game.Items;

/// <summary>A rocket: on the button it pushes up for a while, lets go of the doll and blows up.</summary>
public sealed class Missile : Kit
{
    public GameObject? trailRenderer;
    public float launchDuration = 1.2f;
    public float launchForce = 900f;
    public float blowForce = 40f;
    public float blowRadius = 10f;
    public float shakeDuration = 0.5f;
    public AudioSource? explodeAudio;
    public string explosionClip = "Explosion";
    public int launches { get; private set; }
    private bool _blown;

    protected override void Start()
    {
        base.Start();
        explodeAudio ??= play?.ExplodeAudioSource;
        trailRenderer?.SetActive(false);
    }

    public override int useKit()
    {
        // Counted at the press, not at the blast: the default 1 returns 0 while the rocket still
        // burns.
        useCount -= 1;
        StartCoroutine(Launch());
        return useCount;
    }

    private IEnumerator Launch()
    {
        launches++;
        trailRenderer?.SetActive(true);
        float elapsed = 0f;
        while (elapsed < launchDuration)
        {
            // World up, not the missile's own, so tumbling with the doll never tilts the thrust.
            rigidbody?.AddForce(Vector2.UnitY * (launchForce * Time.timeScale));
            yield return WaitForFixedUpdate.Instance;
            // Counts physics time: with a 0.02 s step, 1.2 s gives about 60 pushes.
            elapsed += Time.fixedDeltaTime;
        }
        Detach();
        BlowUp();
    }

    private void BlowUp()
    {
        // A second launch still running ends with the first blast.
        if (_blown || gameObject.isDestroyed) return;
        _blown = true;
        var blast = new Blast(this, transform.position.XY(), blowRadius);
        blast.Push(BlastPush.ByOffset, blowForce, rigidbody);
        blast.Vibrate();
        blast.ShowEffect();
        blast.Shake(shakeDuration, 1f);
        play?.HideUseKitButton(this);
        blast.Sound(explodeAudio, explosionClip);
        GameObject.Destroy(gameObject);
    }
}
