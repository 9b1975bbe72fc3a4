#version 430
// The projector's footprint: one quad over the ground covering "_ProjectorArea" (min x, min z, max x, max z)
// at "_ProjectorHeight", lifted a little so it does not fight the ground for depth.

uniform vec4 _ProjectorArea;
uniform float _ProjectorHeight;
uniform mat4 _FrameViewProjection;

out vec3 vWorld;

void main()
{
    vec2 corner = vec2(gl_VertexID & 1, gl_VertexID >> 1);
    vec2 xz = mix(_ProjectorArea.xy, _ProjectorArea.zw, corner);
    vWorld = vec3(xz.x, _ProjectorHeight + 0.02, xz.y);
    gl_Position = _FrameViewProjection * vec4(vWorld, 1.0);
}
