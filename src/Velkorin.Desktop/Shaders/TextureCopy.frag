#version 430
// Copies "_SourceTexture" scaled to the target, multiplied by "_Tint".
uniform sampler2D _SourceTexture;
uniform vec4 _Tint = vec4(1.0);

in vec2 vUv;
out vec4 fragColor;

void main()
{
    fragColor = texture(_SourceTexture, vUv) * _Tint;
}
