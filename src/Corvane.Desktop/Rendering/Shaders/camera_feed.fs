#version 330
// The physical room as the headset's cameras see it: lit, mostly desaturated, a little warm, with grain.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _Color;
uniform float _Time;

out vec4 finalColor;

#include "lighting.glsl"

float grain(vec2 pixel, float time)
{
    vec2 p = pixel + vec2(fract(time * 13.17) * 311.0, fract(time * 7.31) * 173.0);
    return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453) - 0.5;
}

void main()
{
    vec3 lit = shade((_Color * fragColor).rgb, fragNormal, gl_FrontFacing);
    float luma = dot(lit, vec3(0.299, 0.587, 0.114));
    vec3 feed = mix(lit, vec3(luma), 0.75) * vec3(1.03, 1.0, 0.94);
    feed += grain(gl_FragCoord.xy, _Time) * 0.07;
    finalColor = vec4(clamp(feed, 0.0, 1.0), 1.0);
}
