using System.Numerics;

namespace Velkorin.Engine.Input;

/// <summary>
/// A scripted source for an <see cref="OnScreenJoystick"/>: a queue of stick positions, each held for a number of
/// game seconds, so tests and the autopilot steer through the same control a player does. A step longer than the
/// frames that follow stays held until it is replaced or cleared.
/// </summary>
public sealed class ScriptedSteering
{
    private readonly Queue<(Vector2 Stick, float Seconds)> _steps = new();
    private Vector2 _current;
    private float _left;
    private bool _active;

    /// <summary>True while a step is being held.</summary>
    public bool IsActive => _active;

    /// <summary>The stick position of the step being held (zero when none), within the unit circle.</summary>
    public Vector2 Current => _active ? _current : Vector2.Zero;

    /// <summary>Drops every queued step and holds <paramref name="stick"/> until told otherwise.</summary>
    public ScriptedSteering Steer(Vector2 stick)
    {
        Clear();
        return Then(stick, float.PositiveInfinity);
    }

    /// <summary>Queues a stick position held for <paramref name="seconds"/> of game time after the steps before it.</summary>
    public ScriptedSteering Then(Vector2 stick, float seconds)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(stick), stick, "A stick position must be finite.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        _steps.Enqueue((ClampToUnit(stick), seconds));
        if (!_active)
        {
            NextStep();
        }

        return this;
    }

    /// <summary>Lets go: the stick returns to rest at once.</summary>
    public void Clear()
    {
        _steps.Clear();
        _active = false;
        _current = Vector2.Zero;
    }

    /// <summary>Spends a frame's game time on the steps.</summary>
    internal void Advance(float seconds)
    {
        while (_active && seconds > 0f)
        {
            if (_left > seconds)
            {
                _left -= seconds;
                return;
            }

            seconds -= _left;
            NextStep();
        }
    }

    /// <summary>A vector shortened to length 1 when longer.</summary>
    internal static Vector2 ClampToUnit(Vector2 v)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }

    private void NextStep()
    {
        _active = _steps.TryDequeue(out var step);
        _current = _active ? step.Stick : Vector2.Zero;
        _left = _active ? step.Seconds : 0f;
    }
}
