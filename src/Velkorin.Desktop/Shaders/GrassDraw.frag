#version 430
// The first family keeps the bottom tint further up the blade.
#include "GrassShade.glsl"

void main()
{
    fragColor = ShadeGrass(1.6);
}
