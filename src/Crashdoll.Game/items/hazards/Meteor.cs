using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>A falling rock that explodes on any contact.</summary>
public sealed class Meteor : Explosive
{
    /// <summary>The shower that dropped it; a blown-up meteor goes back to its pool.</summary>
    internal MeteorShower? shower;

    protected override void Gone()
    {
        if (shower != null && shower.Exists()) shower.Return(this);
        else base.Gone();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        PlayFeedback.Of(host).ShowEffect("Meteor", transform.position.XY());
        BlowUp();
    }
}
