using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Core;
using Velkorin.Engine.Timing;

namespace Velkorin;

/// <summary>
/// Poses the standing soldier's joints from its animation controller every late frame tick: a walk cycle whose
/// swing grows with the "Speed" parameter (legs and arms swing, the body bobs) and a kick of the weapon while the
/// "Shooting" state plays. The joints are rigid pieces, so posing them is a handful of rotations per soldier.
/// </summary>
public sealed class SoldierPose : SceneComponent
{
    // Speed in metres a second at which the swing reaches its full size (an army's usual walking speed).
    private const float FullSwingSpeed = 4f;
    private const float StrideLength = 1.6f;
    private const float LegSwingDegrees = 34f;
    private const float HeldArmSwingDegrees = 7f;
    private const float FreeArmSwingDegrees = 30f;
    private const float BobHeight = 0.035f;
    private const string ShootingState = "Shooting";

    private static readonly int SpeedId = AnimationController.IdOf("Speed");

    /// <summary>The joints (scene data).</summary>
    public SceneObject hips = null!;
    public SceneObject leftLeg = null!;
    public SceneObject rightLeg = null!;
    public SceneObject leftArm = null!;
    public SceneObject rightArm = null!;
    public SceneObject weaponMount = null!;

    /// <summary>Resting angles of the arms and the mount's resting position (scene data).</summary>
    public Quaternion leftArmRest = Quaternion.Identity;
    public Quaternion rightArmRest = Quaternion.Identity;
    public Vector3 weaponMountRest;

    /// <summary>True when the left arm hangs free and swings fully (scene data).</summary>
    public bool leftArmFree;

    /// <summary>How far back (metres) and how far up (degrees) a shot kicks the weapon (scene data).</summary>
    public float recoilDistance;
    public float recoilDegrees;

    private AnimationController _animator = null!;
    private GameTime _time = null!;
    private int _shootingLayer = -1;
    private int _shootingState = -1;
    private float _phase;
    private JointTurn _leftLeg;
    private JointTurn _rightLeg;
    private JointTurn _leftArm;
    private JointTurn _rightArm;
    private JointTurn _weaponMount;
    private JointTurn _hips;

    /// <summary>Kick of the last pose, 0 (at rest) to 1 (just fired).</summary>
    internal float Recoil { get; private set; }

    /// <summary>Swing of the last pose, 0 (standing) to 1.25.</summary>
    internal float Swing { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _animator = Object.GetInParents<AnimationController>()
            ?? throw new MissingComponentException(Object, typeof(AnimationController));
        _time = World.Time;

        // The controller sits on the same object just before the pose, so the pose's late tick comes right after
        // its own would: it advances the controller there and spares the crowd a late-tick entry per soldier.
        if (_animator.Object == Object)
        {
            _animator.AdvancedByReader = true;
        }

        for (var i = 0; i < _animator.Layers.Count; i++)
        {
            var state = _animator.Layers[i].IndexOf(ShootingState);
            if (state >= 0)
            {
                _shootingLayer = i;
                _shootingState = state;
                break;
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnLateTick()
    {
        if (_animator.AdvancedByReader)
        {
            _animator.AdvanceNow();
        }

        var speed = MathF.Max(0f, _animator.GetFloat(SpeedId));
        Swing = MathF.Min(speed / FullSwingSpeed, 1.25f);
        _phase += _time.DeltaTime * speed * (MathF.Tau / StrideLength);
        if (_phase > MathF.Tau)
        {
            _phase -= MathF.Tau;
        }

        var sine = MathF.Sin(_phase);
        var swing = sine * Swing;
        var legs = swing * LegSwingDegrees;
        if (!_leftLeg.Holds(leftLeg, legs) || !_rightLeg.Holds(rightLeg, -legs))
        {
            // The legs swing by opposite angles: one sine and cosine serve both.
            var (sin, cos) = MathF.SinCos(legs * Placement.DegreesToRadians * 0.5f);
            _leftLeg.Set(leftLeg, legs, Quaternion.Identity, new Quaternion(sin, 0f, 0f, cos));
            _rightLeg.Set(rightLeg, -legs, Quaternion.Identity, new Quaternion(-sin, 0f, 0f, cos));
        }

        Recoil = RecoilAt(_shootingLayer >= 0 && _animator.CurrentStateIndex(_shootingLayer) == _shootingState
            ? _animator.NormalizedTime(_shootingLayer)
            : 1f);

        // Arms swing against the legs; the weapon arm also rises with the kick.
        var heldSwing = swing * HeldArmSwingDegrees;
        var leftSwing = leftArmFree ? -swing * FreeArmSwingDegrees : -heldSwing;
        var rightSwing = heldSwing - (Recoil * recoilDegrees * 0.5f);
        if (Bits.Same(leftSwing, -rightSwing))
        {
            // A held left arm without a kick swings by the right arm's angle turned round: as for the legs, one sine
            // and cosine serve both.
            if (!_leftArm.Holds(leftArm, leftArmRest, leftSwing) || !_rightArm.Holds(rightArm, rightArmRest, rightSwing))
            {
                var (sin, cos) = MathF.SinCos(rightSwing * Placement.DegreesToRadians * 0.5f);
                _leftArm.Set(leftArm, leftSwing, leftArmRest, Quaternion.Concatenate(leftArmRest, new Quaternion(-sin, 0f, 0f, cos)));
                _rightArm.Set(rightArm, rightSwing, rightArmRest, Quaternion.Concatenate(rightArmRest, new Quaternion(sin, 0f, 0f, cos)));
            }
        }
        else
        {
            _leftArm.Turn(leftArm, leftArmRest, leftSwing);
            _rightArm.Turn(rightArm, rightArmRest, rightSwing);
        }

        weaponMount.LocalPosition = weaponMountRest + new Vector3(0f, 0f, -Recoil * recoilDistance);
        _weaponMount.Turn(weaponMount, -Recoil * recoilDegrees);

        var bob = MathF.Abs(sine) * Swing * BobHeight;
        hips.LocalPosition = new Vector3(0f, SoldierBodyParts.HipHeight + bob, 0f);
        _hips.Turn(hips, -Recoil * 3f);
    }

    // A turn about the limb's own x axis: one sine and one cosine where a general Euler turn takes three of each
    // (a thousand soldiers pose seven limbs every frame).
    private static Quaternion AboutX(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * Placement.DegreesToRadians * 0.5f);
        return new Quaternion(sin, 0f, 0f, cos);
    }



    /// <summary>
    /// One joint's last turn. The same angle over the same rest gives the same rotation, the bits the joint already
    /// holds: while nothing else moved the joint, neither the sine and cosine nor the setter run again (a walking
    /// soldier's weapon and hips, a standing soldier's every joint). A turn is a unit quaternion from a sine and cosine
    /// (over a unit rest), so the joint takes it without normalising it again.
    /// </summary>
    private struct JointTurn
    {
        private bool _known;
        private float _degrees;
        private Quaternion _rest;
        private Quaternion _held;

        public void Turn(SceneObject joint, float degrees) => Turn(joint, Quaternion.Identity, degrees, rested: false);

        public void Turn(SceneObject joint, Quaternion rest, float degrees) => Turn(joint, rest, degrees, rested: true);

        // True when the joint already holds this unrested turn.
        public readonly bool Holds(SceneObject joint, float degrees) => Holds(joint, Quaternion.Identity, degrees);

        // True when the joint already holds this turn over this rest.
        public readonly bool Holds(SceneObject joint, Quaternion rest, float degrees)
            => _known && Bits.Same(degrees, _degrees) && Bits.Same(rest, _rest) && Bits.Same(joint.LocalRotation, _held);

        // Sets an unrested turn whose rotation the caller worked out.
        public void Set(SceneObject joint, float degrees, Quaternion rest, Quaternion rotation)
        {
            joint.SetUnitLocalRotation(rotation);
            _known = true;
            _degrees = degrees;
            _rest = rest;
            _held = joint.LocalRotation;
        }

        private void Turn(SceneObject joint, Quaternion rest, float degrees, bool rested)
        {
            if (Holds(joint, rest, degrees))
            {
                return;
            }

            Set(joint, degrees, rest, rested ? Quaternion.Concatenate(rest, AboutX(degrees)) : AboutX(degrees));
        }
    }

    // The shot is played from 0.4 of the state: the kick is full there and eases off to the end.
    private static float RecoilAt(float normalizedTime)
    {
        if (normalizedTime < 0.4f || normalizedTime >= 1f)
        {
            return 0f;
        }

        var rest = 1f - ((normalizedTime - 0.4f) / 0.6f);
        return rest * rest;
    }
}
