// Vertex stage of the grass materials: no vertex attributes. A triangle is three consecutive draw vertices,
// so the buffer the kernel filled reads here as a flat array of vertices and vertex k is element k.

#include "GrassLayout.glsl"

layout(std430) readonly buffer _DrawTriangles { DrawVertex drawVertices[]; };

uniform mat4 _FrameViewProjection;

out vec3 vNormal;
out float vHeight;
out vec3 vColor;

void main()
{
    DrawVertex v = drawVertices[gl_VertexID];
    vNormal = vec3(v.nx, v.ny, v.nz);
    vHeight = v.height;
    vColor = unpackUnorm4x8(v.color).rgb;
    gl_Position = _FrameViewProjection * vec4(v.px, v.py, v.pz, 1.0);
}
