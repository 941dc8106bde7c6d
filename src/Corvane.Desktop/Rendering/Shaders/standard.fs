#version 330
// Lit surface of one colour; its alpha makes it transparent.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _Color;

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    vec4 albedo = _Color * fragColor;
    finalColor = vec4(shade(albedo.rgb, fragNormal, gl_FrontFacing), albedo.a);
}
