using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Cameras;

/// <summary>
/// Objects a camera keeps in view together, each with a weight (how much it pulls the centre) and a radius (how
/// much room it needs around it).
/// </summary>
public sealed class CameraTargetGroup : SceneComponent
{
    private readonly List<Member> _members = [];

    /// <summary>Number of members.</summary>
    public int MemberCount => _members.Count;

    /// <summary>Adds an object; an object already in the group is not added twice.</summary>
    public void AddMember(SceneObject target, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (IndexOf(target) < 0)
        {
            _members.Add(new Member(target, MathF.Max(0f, weight), MathF.Max(0f, radius)));
        }
    }

    /// <summary>Removes an object; one that is not a member is ignored.</summary>
    public void RemoveMember(SceneObject? target)
    {
        var index = target is null ? -1 : IndexOf(target);
        if (index >= 0)
        {
            _members.RemoveAt(index);
        }
    }

    /// <summary>True when the object is a member.</summary>
    public bool Contains(SceneObject target) => IndexOf(target) >= 0;

    /// <summary>
    /// The sphere that holds every member with weight above 0 that is still alive: its centre is the weighted mean of
    /// their positions, its radius reaches the far side of each member's own radius. False when no member counts.
    /// </summary>
    public bool TryGetBounds(out Vector3 centre, out float radius)
    {
        var sum = Vector3.Zero;
        var total = 0f;
        for (var i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (m.Weight > 0f && !m.Target.IsDestroyed)
            {
                sum += m.Target.Position * m.Weight;
                total += m.Weight;
            }
        }

        centre = total > 0f ? sum / total : Vector3.Zero;
        radius = 0f;
        if (total <= 0f)
        {
            return false;
        }

        for (var i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (m.Weight > 0f && !m.Target.IsDestroyed)
            {
                radius = MathF.Max(radius, Vector3.Distance(m.Target.Position, centre) + m.Radius);
            }
        }

        return true;
    }

    private int IndexOf(SceneObject target)
    {
        for (var i = 0; i < _members.Count; i++)
        {
            if (ReferenceEquals(_members[i].Target, target))
            {
                return i;
            }
        }

        return -1;
    }

    private readonly record struct Member(SceneObject Target, float Weight, float Radius);
}
