// Vertex stage of the grass materials: the triangles the kernel wrote, read as the vertex stream (the device binds
// the material's _DrawTriangles buffer for it, a DrawVertex of GrassLayout.glsl a vertex); three consecutive
// vertices make a triangle.

layout(location = 0) in vec3 drawPosition;
layout(location = 1) in vec3 drawNormal;
layout(location = 2) in float drawHeight;
layout(location = 3) in vec4 drawColor;

uniform mat4 _FrameViewProjection;

out vec3 vNormal;
out float vHeight;
out vec3 vColor;

void main()
{
    vNormal = drawNormal;
    vHeight = drawHeight;
    vColor = drawColor.rgb;
    gl_Position = _FrameViewProjection * vec4(drawPosition, 1.0);
}
