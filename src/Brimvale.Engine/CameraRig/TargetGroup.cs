using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A set of transforms that a virtual camera frames together.</summary>
public sealed class TargetGroup : Behaviour
{
    public struct Member
    {
        public Transform Target;
        public float Weight;
        /// <summary>World units around the target that must stay in frame.</summary>
        public float Radius;
    }

    public List<Member> Targets = new();

    /// <summary>Adds a member; a transform already in the group is left as it is.</summary>
    public void AddMember(Transform t, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (IndexOf(t) >= 0) return;
        Targets.Add(new Member { Target = t, Weight = weight, Radius = Math.Max(0, radius) });
    }

    public void RemoveMember(Transform t)
    {
        int i = IndexOf(t);
        if (i >= 0) Targets.RemoveAt(i);
    }

    public int IndexOf(Transform t)
    {
        for (int i = 0; i < Targets.Count; i++)
            if (Targets[i].Target == t) return i;
        return -1;
    }

    /// <summary>True when at least one member's object is still alive.</summary>
    public bool HasLiveMembers
    {
        get
        {
            for (int i = 0; i < Targets.Count; i++)
                if (IsLive(Targets[i])) return true;
            return false;
        }
    }

    /// <summary>World box around the live members and their radii; empty bounds at the origin when there are none.</summary>
    public Bounds GetBounds()
    {
        bool any = false;
        Vector3 min = default, max = default;
        for (int i = 0; i < Targets.Count; i++)
        {
            var m = Targets[i];
            if (!IsLive(m)) continue;
            var p = m.Target.Position;
            var r = new Vector3(m.Radius);
            if (!any) { min = p - r; max = p + r; any = true; }
            else { min = Vector3.Min(min, p - r); max = Vector3.Max(max, p + r); }
        }
        return any ? Bounds.FromMinMax(min, max) : default;
    }

    /// <summary>Weighted centre of the live members (the bounds' centre when all weights are 0) and the radius of a sphere holding them all.</summary>
    public bool GetBoundingSphere(out Vector3 centre, out float radius)
    {
        centre = default;
        radius = 0;
        float total = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < Targets.Count; i++)
        {
            var m = Targets[i];
            if (!IsLive(m) || m.Weight <= 0) continue;
            sum += m.Target.Position * m.Weight;
            total += m.Weight;
        }
        if (!HasLiveMembers) return false;
        centre = total > 0 ? sum / total : GetBounds().Center;
        for (int i = 0; i < Targets.Count; i++)
        {
            var m = Targets[i];
            if (!IsLive(m)) continue;
            radius = MathF.Max(radius, Vector3.Distance(m.Target.Position, centre) + m.Radius);
        }
        return true;
    }

    private static bool IsLive(in Member m) => m.Target != null && !m.Target.SceneObject.IsDestroyed;
}
