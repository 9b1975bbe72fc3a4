#version 430
#include "GrassShade.glsl"

void main()
{
    fragColor = ShadeGrass(1.0);
}
