using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JitterWorld = Jitter2.World;

namespace Velkorin.Engine.Physics;

/// <summary>
/// Decides which pairs of rigid bodies the simulation tests for contact: a kinematic body meets every body, two others
/// meet only when both collide with bodies. Pairs with the ground or a static solid always meet.
/// <para>
/// The rule is applied twice: in the dynamic tree, so pairs that can never meet are not even kept as candidates (a
/// crowd falling in a heap would otherwise enumerate, lock and test every overlapping pair on every step), and before
/// the contact test, for pairs found while a body's switches were different.
/// </para>
/// </summary>
internal sealed class BodyPairFilter : IBroadPhaseFilter
{
    /// <summary>The tree's filter: the library's own rule (no pair of one body's shapes) and then ours.</summary>
    public static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> TreeFilter =
        static (a, b) => JitterWorld.DefaultDynamicTreeFilter(a, b) && Meet(a, b);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => Meet(proxyA, proxyB);

    private static bool Meet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody.Tag: RigidBody a } || proxyB is not RigidBodyShape { RigidBody.Tag: RigidBody b })
        {
            return true;
        }

        return !a.IsStowed && !b.IsStowed && (a.IsKinematic || b.IsKinematic || (a.CollidesWithBodies && b.CollidesWithBodies));
    }
}
