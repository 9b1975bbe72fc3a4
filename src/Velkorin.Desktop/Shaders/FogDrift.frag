#version 430
// The live fog picture: banks of soft noise that drift with "_Time" along "_Drift" (x, y per second, z the
// size of a bank in picture widths). Alpha is the fog's cover, at most "_FogColor".a.
uniform float _Time;
uniform vec4 _Drift = vec4(0.03, 0.01, 0.35, 0.0);
uniform vec4 _FogColor = vec4(0.86, 0.9, 0.95, 0.65);

in vec2 vUv;
out vec4 fragColor;

float Hash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float Noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(Hash(i), Hash(i + vec2(1.0, 0.0)), u.x), mix(Hash(i + vec2(0.0, 1.0)), Hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

float Banks(vec2 p)
{
    float sum = 0.0;
    float amplitude = 0.55;
    for (int octave = 0; octave < 4; octave++)
    {
        sum += Noise(p) * amplitude;
        p = p * 2.03 + vec2(17.0, 5.0);
        amplitude *= 0.5;
    }

    return sum;
}

void main()
{
    vec2 p = (vUv + _Drift.xy * _Time) / max(_Drift.z, 0.01);
    // A second layer drifting the other way keeps the banks changing shape, not only sliding.
    float cover = Banks(p) * 0.7 + Banks(p * 1.7 - _Drift.xy * _Time * 2.0) * 0.3;
    cover = smoothstep(0.38, 0.72, cover);
    fragColor = vec4(_FogColor.rgb, cover * _FogColor.a);
}
