using System.Globalization;
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Enemy;

/// <summary>
/// While the debug view is on, shows what the enemy's controller is doing: the roaming radius, the sight radius and
/// the view cone (built from the preview settings), the current state id and the destination.
/// </summary>
public sealed class EnemyDebugView : SceneComponent
{
    private static readonly ColorRgba LabelColor = new(1f, 1f, 1f);

    private EnemyController? _controller;
    private float _meshAngle = float.NaN;
    private float _meshReach = float.NaN;
    private Vector2 _shownDestination = new(float.NaN);
    private string _destinationText = string.Empty;

    /// <summary>The destination as the label shows it ("to x, z"), updated only when the rounded point changes.</summary>
    internal string DestinationText => _destinationText;

    /// <inheritdoc/>
    protected override void OnLateTick()
    {
        var overlay = World.Rendering.Debug;
        if (!overlay.Enabled)
        {
            return;
        }

        _controller ??= Object.Require<EnemyController>();
        var c = _controller;
        var frame = World.Time.FrameCount;
        var position = Object.Position;
        overlay.AddCircle(frame, new DebugCircle(position, c.maxDestinationDistance, c.destinationColor));
        overlay.AddCircle(frame, new DebugCircle(position, c.scanRadius, c.detectionColor));

        // An army too big to see anything has no cone to show.
        var angle = c.ViewAngle;
        if (angle > 0f)
        {
            if (c.FovMesh is null || angle != _meshAngle || c.farDistance != _meshReach)
            {
                c.RebuildFovMesh();
                _meshAngle = angle;
                _meshReach = c.farDistance;
            }

            var placement = Matrix4x4.CreateFromQuaternion(Object.Rotation) * Matrix4x4.CreateTranslation(position);
            overlay.AddMesh(frame, new DebugMesh(c.FovMesh!, placement, c.fovColor));
        }

        var top = position + new Vector3(0f, 6.4f, 0f);
        overlay.AddLabel(frame, new DebugLabel(top, c.CurrentStateId ?? "(no state)", LabelColor));
        if (c.CurrentStateId is not null && c.CurrentStateId != BaseEnemyState.FightingState)
        {
            var destination = c.CurrentDestination;
            overlay.AddLine(frame, new DebugLine(position + new Vector3(0f, 0.2f, 0f), destination + new Vector3(0f, 0.2f, 0f), c.destinationColor));
            overlay.AddCircle(frame, new DebugCircle(destination, 0.5f, c.destinationColor));
            overlay.AddLabel(frame, new DebugLabel(top - new Vector3(0f, 0.9f, 0f), DestinationLabel(destination), LabelColor));
        }
    }

    private string DestinationLabel(Vector3 destination)
    {
        var rounded = new Vector2(MathF.Round(destination.X, 1), MathF.Round(destination.Z, 1));
        if (rounded != _shownDestination)
        {
            _shownDestination = rounded;
            _destinationText = string.Create(CultureInfo.InvariantCulture, $"to {rounded.X:0.0}, {rounded.Y:0.0}");
        }

        return _destinationText;
    }
}
