// Vertex stage of the grass materials: the triangles the kernel wrote, read as the vertex stream (the device binds
// the material's _DrawTriangles buffer for it, a DrawVertex of GrassLayout.glsl a vertex); three consecutive
// vertices make a triangle. The light is worked out here, once a corner: a software rasterizer sets up and
// interpolates every varying of every triangle, and a blade's face turns too little across one triangle for
// per-pixel light to show. The one varying carries the lit point colour and, in w, the height up the blade.

layout(location = 0) in vec3 drawPosition;
layout(location = 1) in vec3 drawNormal;
layout(location = 2) in float drawHeight;
layout(location = 3) in vec4 drawColor;

uniform mat4 _FrameViewProjection;
uniform float _AmbientStrength = 0.1;
uniform vec4 _LightDirectionWS = vec4(0.0); // global; towards the light; zero means the default sun

const vec3 DefaultTowardLight = vec3(0.35, 0.85, -0.4);
const vec3 LightColor = vec3(0.62, 0.6, 0.56);
const vec3 SkyAmbient = vec3(0.5, 0.54, 0.6);
const vec3 GroundAmbient = vec3(0.36, 0.34, 0.3);

out vec4 vLitHeight;

void main()
{
    vec3 toLight = normalize(dot(_LightDirectionWS.xyz, _LightDirectionWS.xyz) > 0.0 ? _LightDirectionWS.xyz : DefaultTowardLight);
    vec3 n = normalize(drawNormal);
    // Blades are thin: light reaching either face counts, but a blade never gets darker than its sky share.
    float facing = abs(dot(n, toLight));
    vec3 ambient = mix(GroundAmbient, SkyAmbient, clamp(n.y * 0.5 + 0.5, 0.0, 1.0)) + vec3(_AmbientStrength);
    vLitHeight = vec4(drawColor.rgb * (ambient + LightColor * facing), drawHeight);
    gl_Position = _FrameViewProjection * vec4(drawPosition, 1.0);
}
