// Fragment shading of the grass materials: a tint gradient from root to tip times the point colour lit by the
// same sun and sky as the ground meshes (lit at the corners, see GrassDrawVertex.glsl), so a root tinted with the
// ground's colour meets the ground unseen. The gradient stays per pixel: it is curved, and a far blade is one
// triangle from root to tip.

in vec4 vLitHeight;

out vec4 fragColor;

uniform vec4 _TopTint = vec4(0.0, 1.0, 0.0, 1.0);
uniform vec4 _BottomTint = vec4(1.0, 1.0, 0.0, 1.0);

vec4 ShadeGrass(float gradientPower)
{
    float t = pow(clamp(vLitHeight.w, 0.0, 1.0), gradientPower);
    return vec4(mix(_BottomTint.rgb, _TopTint.rgb, t) * vLitHeight.rgb, 1.0);
}
