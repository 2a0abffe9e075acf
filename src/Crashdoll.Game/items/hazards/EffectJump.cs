using System.Collections;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.Items;

/// <summary>
/// Flies a reward icon along an arc from a start point to its destination in real time (the
/// mission progress screen uses it), then hands the icon object back.
/// </summary>
public sealed class EffectJump : Component
{
    public Coroutine? activeJumpCoroutine;
    public ParticleSystem? trail;
    public Image? icon;
    public Sprite[] bonusIcon = Array.Empty<Sprite>();
    public float JumpProgress { get; private set; }

    /// <summary>Takes the finished icon object back (the mission screen returns it to its pool).</summary>
    public Action<EffectJump>? handBack;

    public void Jump(int index, Vector3 start, Vector3? destination, float maxWidth, float maxHeight, float time, Action? e)
    {
        gameObject.SetActive(true);
        if (icon != null && index >= 0 && index < bonusIcon.Length)
        {
            icon.sprite = bonusIcon[index];
            icon.SetNativeSize();
        }
        transform.position = start;
        if (activeJumpCoroutine != null)
        {
            StopCoroutine(activeJumpCoroutine);
            JumpProgress = 0f;
        }
        activeJumpCoroutine = StartCoroutine(Run(destination, maxWidth, maxHeight, time, e));
    }

    private IEnumerator Run(Vector3? destination, float maxWidth, float maxHeight, float time, Action? e)
    {
        if (destination == null) { Finish(null); yield break; }
        trail?.Play();
        var start = transform.position;
        var dest = destination.Value;
        var right = new Vector3(transform.right, 0f);
        var up = new Vector3(transform.up, 0f);
        while (JumpProgress <= 1f)
        {
            JumpProgress += time > 0f ? Time.unscaledDeltaTime / time : 2f;
            float s = MathF.Sin(JumpProgress * MathF.PI);
            transform.position = start + (dest - start) * Math.Clamp(JumpProgress, 0f, 1f)
                + right * MathF.Max(0f, s * maxWidth) + up * MathF.Max(0f, s * maxHeight);
            yield return null;
        }
        transform.position = dest;
        Finish(e);
    }

    private void Finish(Action? e)
    {
        activeJumpCoroutine = null;
        JumpProgress = 0f;
        e?.Invoke();
        handBack?.Invoke(this);
    }
}
