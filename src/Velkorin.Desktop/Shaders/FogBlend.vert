#version 430
// The projector's footprint: one quad over the ground covering "_ProjectorArea" (min x, min z, max x, max z)
// at "_ProjectorHeight", lifted a little so it does not fight the ground for depth. A projector maps the ground
// affinely, so its picture coordinates are worked out here at the corners and interpolate exactly, instead of a
// matrix product for every pixel of a sheet that covers the screen.

uniform vec4 _ProjectorArea;
uniform float _ProjectorHeight;
uniform mat4 _FrameViewProjection;
uniform mat4 _ProjectorMatrix;

out vec3 vPicture;

void main()
{
    vec2 corner = vec2(gl_VertexID & 1, gl_VertexID >> 1);
    vec2 xz = mix(_ProjectorArea.xy, _ProjectorArea.zw, corner);
    vec4 world = vec4(xz.x, _ProjectorHeight + 0.02, xz.y, 1.0);
    vec4 p = _ProjectorMatrix * world;
    vPicture = vec3(p.xy, p.w);
    gl_Position = _FrameViewProjection * world;
}
