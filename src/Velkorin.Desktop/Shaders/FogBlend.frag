#version 430
// Cross-fades the older fog snapshot into the newer one as "_Blend" goes from 0 to 1, seen through the
// projector's matrix; alpha is the fog's cover, faded out towards the projector's border so the sheet has no edge.

uniform sampler2D _PrevTexture;
uniform sampler2D _CurrTexture;
uniform float _Blend;

in vec3 vPicture;
out vec4 fragColor;

void main()
{
    vec2 ndc = vPicture.xy / vPicture.z;
    if (vPicture.z <= 0.0 || any(greaterThan(abs(ndc), vec2(1.0))))
    {
        discard;
    }

    vec2 uv = ndc * 0.5 + 0.5;
    vec4 fog = mix(texture(_PrevTexture, uv), texture(_CurrTexture, uv), clamp(_Blend, 0.0, 1.0));
    float border = 1.0 - smoothstep(0.7, 1.0, max(abs(ndc.x), abs(ndc.y)));
    fragColor = vec4(fog.rgb, fog.a * border);
}
