// Fragment shading of the grass materials: a tint gradient from root to tip times the point colour, lit by the
// same sun and sky as the ground meshes, so a root tinted with the ground's colour meets the ground unseen.

in vec3 vNormal;
in float vHeight;
in vec3 vColor;

out vec4 fragColor;

uniform vec4 _TopTint = vec4(0.0, 1.0, 0.0, 1.0);
uniform vec4 _BottomTint = vec4(1.0, 1.0, 0.0, 1.0);
uniform float _AmbientStrength = 0.1;
uniform vec4 _LightDirectionWS = vec4(0.0); // global; towards the light; zero means the default sun

const vec3 DefaultTowardLight = vec3(0.35, 0.85, -0.4);
const vec3 LightColor = vec3(0.62, 0.6, 0.56);
const vec3 SkyAmbient = vec3(0.5, 0.54, 0.6);
const vec3 GroundAmbient = vec3(0.36, 0.34, 0.3);

vec4 ShadeGrass(float gradientPower)
{
    vec3 toLight = normalize(dot(_LightDirectionWS.xyz, _LightDirectionWS.xyz) > 0.0 ? _LightDirectionWS.xyz : DefaultTowardLight);
    vec3 n = normalize(vNormal);
    // Blades are thin: light reaching either face counts, but a blade never gets darker than its sky share.
    float facing = max(abs(dot(n, toLight)), 0.0);
    vec3 ambient = mix(GroundAmbient, SkyAmbient, clamp(n.y * 0.5 + 0.5, 0.0, 1.0)) + vec3(_AmbientStrength);
    float t = pow(clamp(vHeight, 0.0, 1.0), gradientPower);
    vec3 tint = mix(_BottomTint.rgb, _TopTint.rgb, t);
    vec3 lit = tint * vColor * (ambient + LightColor * facing);
    return vec4(lit, 1.0);
}
