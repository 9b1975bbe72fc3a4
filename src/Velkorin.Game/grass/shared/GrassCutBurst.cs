using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine.Effects;

namespace Velkorin;

/// <summary>
/// The cut particles of a field: ten at each point a cut takes, in the order the cut found them, thrown as one burst so
/// the emitter works out its placement and shape once a cut rather than once a point.
/// </summary>
internal sealed class GrassCutBurst
{
    /// <summary>Particles at each removed point.</summary>
    public const int PerPoint = 10;

    private Vector3[] _points = [];

    private static bool _compiled;

    /// <summary>
    /// Makes room for a cut of <paramref name="points"/> points and has the burst compiled (at load, not in a fight).
    /// </summary>
    public void Reserve(int points)
    {
        if (!_compiled)
        {
            _compiled = true;
            new ParticleEmitter().EmitAt(ReadOnlySpan<Vector3>.Empty, PerPoint);
        }

        if (_points.Length < points)
        {
            _points = new Vector3[points];
        }
    }

    /// <summary>
    /// Throws the particles at the points named by <paramref name="removed"/> (indices into
    /// <paramref name="positions"/>, still there). An emitter that <paramref name="lies"/> on the ground is turned
    /// −90° about X: a point's z is its negated y there.
    /// </summary>
    public void Throw(ParticleEmitter emitter, List<Vector3> positions, List<int> removed, bool lies)
    {
        var n = removed.Count;
        if (n == 0)
        {
            return;
        }

        Reserve(n);
        var points = CollectionsMarshal.AsSpan(positions);
        var indices = CollectionsMarshal.AsSpan(removed);
        for (var i = 0; i < n; i++)
        {
            var p = points[indices[i]];
            _points[i] = lies ? new Vector3(p.X, -p.Z, 0f) : p;
        }

        emitter.EmitAt(_points.AsSpan(0, n), PerPoint);
    }
}
