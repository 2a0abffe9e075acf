using System.Collections;
using Crashdoll.Engine;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Game.Ragdoll;

/// <summary>A trigger that, on its first entry, runs the game at a tenth of its speed with a very
/// short physics step for 40 real seconds.</summary>
public sealed class SlowTimeOnHit : Component
{
    public bool slowing;
    public GameObject? menuDummy;

    protected override void OnTriggerEnter(Collider other)
    {
        if (slowing) return;
        slowing = true;
        StopAllCoroutines();
        StartCoroutine(Slow());
    }

    private IEnumerator Slow()
    {
        Time.timeScale = 0.1f;
        Time.fixedDeltaTime = 0.002f;
        yield return new WaitForSecondsRealtime(40f);
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
    }
}
