#version 430
// Grass of the second family: "_MaxBladesPerVertex" carries the triangle capacity per point (36), so the
// blade count is that capacity over the triangles of one blade.
#include "GrassBlades.glsl"

void main()
{
    int segments = clamp(_MaxSegmentsPerBlade, 1, int(MaxSegments));
    int blades = max(1, _MaxBladesPerVertex / (2 * segments - 1));
    GrowBlades(gl_GlobalInvocationID.x, blades, segments, _PositionMoving.xyz, 0.55);
}
