#version 430
#include "GrassDrawVertex.glsl"
