using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Items;

/// <summary>A group of obstacles scattered anew over the map for every play.</summary>
public sealed class RandomHexagon : Component
{
    /// <summary>Scatters the children over the bounds of the map its play runs.</summary>
    public void Reposition()
    {
        var b = IPlay.Of(host)?.levelBounds;
        if (b == null) { host?.Log.Warn("RandomHexagon: no level bounds"); return; }
        Reposition(b.Value.xBound, b.Value.yBound);
    }

    public void Reposition(Vector2 xBound, Vector2 yBound)
    {
        var rnd = (host ?? GameHost.Current)!.PlayRandom;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            child.localPosition = new Vector3(rnd.Range(xBound.X, xBound.Y), rnd.Range(yBound.X, yBound.Y), 0f);
            child.localRotationZ = rnd.Range(0f, 360f);
        }
    }
}
