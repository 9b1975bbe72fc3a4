using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Ui;

namespace Velkorin.Demos;

/// <summary>
/// Demonstration-only: walks the walker through the field on a looping path, and cuts a circle of grass at a random
/// spot every <see cref="clearEvery"/> seconds or when C or Space is pressed, showing the point count on the caption.
/// </summary>
public sealed class GrassDemoDriver : SceneComponent
{
    /// <summary>The field that is cut (scene data).</summary>
    public ComputeGrass.GrassPainter? field;

    /// <summary>The object that walks through the grass (scene data).</summary>
    public SceneObject? walker;

    /// <summary>Where the point count is shown (scene data).</summary>
    public TextLabel? caption;

    /// <summary>Half size of the square the walk and the cuts stay in (scene data).</summary>
    public float area = 20;

    /// <summary>Seconds between two cuts (scene data).</summary>
    public float clearEvery = 2.5f;

    /// <summary>Radius of a cut (scene data).</summary>
    public float clearRadius = 3f;

    /// <summary>Seconds for one loop of the walk (scene data).</summary>
    public float loopSeconds = 40f;

    private float _untilClear;
    private int _shownPoints = -1;

    /// <inheritdoc/>
    protected override void OnStarted() => _untilClear = clearEvery * 0.4f;

    /// <inheritdoc/>
    protected override void OnTick()
    {
        var time = World.Time;
        Walk(time.Elapsed);

        _untilClear -= time.DeltaTime;
        if (_untilClear <= 0 || World.Input.WasPressed(KeyCode.C) || World.Input.WasPressed(KeyCode.Space))
        {
            _untilClear = clearEvery;
            var random = World.Random;
            field?.ClearGrass(new Vector3(random.Range(-area, area), 0, random.Range(-area, area)), clearRadius);
        }

        var points = field?.currentGrassAmount ?? 0;
        if (caption is not null && points != _shownPoints)
        {
            // Only when the count changed: a cut is the one moment the text has to be made again.
            _shownPoints = points;
            caption.Text = $"Grass: {points:N0} points. C or Space cuts a circle; one is cut every {clearEvery:0.#} s.";
        }
    }

    private void Walk(float seconds)
    {
        if (walker is null)
        {
            return;
        }

        // A figure of eight over the field, facing where it goes.
        var t = seconds / loopSeconds * MathF.Tau;
        var reach = area * 0.8f;
        var position = new Vector3(MathF.Sin(t) * reach, 0, MathF.Sin(2 * t) * reach * 0.5f);
        var ahead = new Vector3(MathF.Sin(t + 0.05f) * reach, 0, MathF.Sin(2 * (t + 0.05f)) * reach * 0.5f);
        walker.Position = position;
        walker.LookAt(ahead);
    }
}
