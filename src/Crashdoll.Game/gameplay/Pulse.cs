using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

/// <summary>Breathes its object's scale between 1 and 1 + <see cref="amount"/>, in real time so it runs while the game waits.</summary>
public sealed class Pulse : Component
{
    public float amount = 0.08f;
    public float period = 1.2f;

    protected override void Update()
    {
        float s = 1f + amount * 0.5f * (1f - MathF.Cos(Time.unscaledTime * MathF.Tau / Math.Max(0.05f, period)));
        transform.localScale = new System.Numerics.Vector3(s, s, 1f);
    }
}
