using System.Numerics;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Cameras;

/// <summary>
/// A camera rig driven by the animation states of the controller on its object: each state named in
/// <see cref="StateChildren"/> makes one child viewpoint live. When the state changes, the rig activates the
/// incoming child (code only ever deactivates the outgoing one) and blends its camera from where it was to the new
/// viewpoint over <see cref="BlendSeconds"/>.
/// </summary>
public sealed class CameraRig : SceneComponent
{
    private AnimationController _animator = null!;
    private int _liveChild = -1;
    private float _blendElapsed;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;

    /// <summary>The camera object the rig moves (scene data).</summary>
    public SceneObject Camera { get; set; } = null!;

    /// <summary>Which child each animation state makes live (scene data).</summary>
    public IReadOnlyList<(string State, int Child)> StateChildren { get; set; } = [];

    /// <summary>Seconds of the blend from one viewpoint to the next.</summary>
    public float BlendSeconds { get; set; } = 1f;

    /// <summary>Index of the live child, or -1 before the first state.</summary>
    public int LiveChild => _liveChild;

    /// <summary>True while the camera is between two viewpoints.</summary>
    public bool IsBlending => _liveChild >= 0 && _blendElapsed < BlendSeconds;

    /// <summary>The smooth 0-to-1 weight of the incoming viewpoint at a fraction of the blend.</summary>
    public static float BlendWeight(float fraction)
    {
        var t = Math.Clamp(fraction, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        _animator = Object.Require<AnimationController>();
        if (Camera is null)
        {
            throw new InvalidOperationException($"The camera rig \"{Object.Name}\" has no camera to move.");
        }
    }

    /// <inheritdoc/>
    protected internal override void OnLateTick()
    {
        var wanted = ChildOf(_animator.CurrentState(0));
        if (wanted >= 0 && wanted < Object.Children.Count && wanted != _liveChild)
        {
            SwitchTo(wanted);
        }

        if (_liveChild < 0 || _liveChild >= Object.Children.Count)
        {
            return;
        }

        var live = Object.Children[_liveChild];
        if (!live.ActiveSelf)
        {
            // The state is current but its child was switched off: the camera holds still rather than jump.
            return;
        }

        _blendElapsed += World.Time.DeltaTime;
        var w = BlendSeconds > 0f ? BlendWeight(_blendElapsed / BlendSeconds) : 1f;
        Camera.Position = Vector3.Lerp(_fromPosition, live.Position, w);
        Camera.Rotation = Quaternion.Slerp(_fromRotation, live.Rotation, w);
    }

    private void SwitchTo(int child)
    {
        var first = _liveChild < 0;
        _liveChild = child;
        var incoming = Object.Children[child];
        if (!incoming.ActiveSelf)
        {
            incoming.SetActive(true);
        }

        incoming.Get<CameraViewpoint>()?.SnapToAim();
        _fromPosition = Camera.Position;
        _fromRotation = Camera.Rotation;

        // The first viewpoint is where the camera starts; later ones are blended into.
        _blendElapsed = first ? BlendSeconds : 0f;
    }

    private int ChildOf(string? state)
    {
        if (state is null)
        {
            return -1;
        }

        for (var i = 0; i < StateChildren.Count; i++)
        {
            if (string.Equals(StateChildren[i].State, state, StringComparison.Ordinal))
            {
                return StateChildren[i].Child;
            }
        }

        return -1;
    }
}
