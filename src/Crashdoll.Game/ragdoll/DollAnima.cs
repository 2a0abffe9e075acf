using Crashdoll.Engine;

namespace Crashdoll.Game.Ragdoll;

/// <summary>
/// The pose player: before the launch the parts are kinematic and nested, and a pose turns each
/// part's hinge to an angle relative to the part it hangs on. Families and their pose counts are
/// fixed; a vehicle's family seats the doll.
/// </summary>
public sealed class DollAnima : Component
{
    /// <summary>Family name to number of poses.</summary>
    public Dictionary<string, int> poseDictionary = new();
    /// <summary>False once the play has started (the physics owns the parts then).</summary>
    public bool anima = true;
    /// <summary>The last pose played (family + index), or empty.</summary>
    public string currentState = "";

    protected override void Awake()
    {
        poseDictionary.Clear();
        foreach (var (family, count) in DollPoses.Families) poseDictionary[family] = count;
    }

    /// <summary>True when the family is known and the index is one of its poses.</summary>
    public bool checkHasPose(string poseName, int index)
    {
        if (!poseDictionary.TryGetValue(poseName ?? "", out int count))
        {
            host?.Log.Warn("no pose name!");
            return false;
        }
        return index >= 0 && index < count;
    }

    /// <summary>The family's pose count, or -1 for an unknown family.</summary>
    public int getMaxPose(string poseName) => poseDictionary.TryGetValue(poseName ?? "", out int c) ? c : -1;

    /// <summary>Plays pose family + index from its start (the pose is a still).</summary>
    public void playPose(string poseName, int index)
    {
        if (!anima) return;
        var pose = DollPoses.Get(poseName, index);
        if (pose == null) { host?.Log.Warn($"no pose {poseName}{index}"); return; }
        currentState = poseName + index;
        var doll = GetComponent<Doll>();
        foreach (var (partName, angle) in pose)
        {
            Transform? t = Part(doll, partName);
            if (t != null) t.localRotationZ = angle;
        }
        // The seat: where the hip sits in this pose (the cannon's barrel holds it further up).
        var hip = Part(doll, "Hip");
        if (hip != null)
        {
            var seat = DollPoses.HipSeat(poseName, index);
            hip.localPosition = new System.Numerics.Vector3(seat, hip.localPosition.Z);
        }
        // Without a vehicle the doll is drawn standing on whatever ground is under it, whatever the
        // pose; on a vehicle it is drawn where it sits.
        if (doll != null)
        {
            if (poseName == DollStance.FreeStanding) DollStance.StandOnGround(doll);
            else DollStance.DrawWhereItIs(doll);
        }
    }

    private Transform? Part(Doll? doll, string partName) =>
        doll != null && doll.parts.TryGetValue(partName, out var p) ? p.transform : FindDeep(transform, partName);

    public void disable() => anima = false;

    private static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.gameObject.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }
}
