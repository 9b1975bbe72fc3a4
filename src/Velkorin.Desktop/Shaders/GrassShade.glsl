// Fragment shading of the grass materials: a tint gradient from root to tip, the point colour, and a wrapped
// light on a blade seen from either side.

in vec3 vNormal;
in float vHeight;
in vec3 vColor;

out vec4 fragColor;

uniform vec4 _TopTint = vec4(0.0, 1.0, 0.0, 1.0);
uniform vec4 _BottomTint = vec4(1.0, 1.0, 0.0, 1.0);
uniform float _AmbientStrength = 0.1;
uniform vec4 _LightDirectionWS = vec4(0.0); // global; towards the light; zero means the default sun

vec4 ShadeGrass(float gradientPower)
{
    vec3 toLight = dot(_LightDirectionWS.xyz, _LightDirectionWS.xyz) > 0.0 ? normalize(_LightDirectionWS.xyz) : normalize(vec3(0.4, 1.0, 0.3));
    float facing = abs(dot(normalize(vNormal), toLight));
    float diffuse = 0.45 + 0.55 * facing;
    vec3 tint = mix(_BottomTint.rgb, _TopTint.rgb, pow(clamp(vHeight, 0.0, 1.0), gradientPower));
    vec3 lit = tint * vColor * min(diffuse + _AmbientStrength, 1.0);
    return vec4(lit, 1.0);
}
