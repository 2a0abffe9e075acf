using Crashdoll.Engine;

namespace Crashdoll.Game.Ragdoll;

/// <summary>A blood spray showing exactly the child effect of the current blood style.</summary>
public sealed class MyBloodParticle : Component
{
    public GameObject? ObjParticle1, ObjParticle2, ObjParticle3;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        int style = DollPart.bloodStyle;
        if (style is < 1 or > 3) return;
        ObjParticle1?.SetActive(style == 1);
        ObjParticle2?.SetActive(style == 2);
        ObjParticle3?.SetActive(style == 3);
    }
}
