#version 430
// Grass of the first family: "_MaxBladesPerVertex" is the blade count (6) and each blade has
// "_MaxSegmentsPerBlade" segments (7), so at most 78 triangles per point. The interactor position arrives
// on the kernel itself and hides the global of the same name.
#include "GrassBlades.glsl"

void main()
{
    int segments = clamp(_MaxSegmentsPerBlade, 1, int(MaxSegments));
    int blades = max(1, _MaxBladesPerVertex);
    GrowBlades(gl_GlobalInvocationID.x, blades, segments, _PositionMoving.xyz, 0.8);
}
