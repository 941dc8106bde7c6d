#version 330
// The generated room: lit solid surfaces with dark face edges, built by a sweep that spreads out from the
// shared anchor (the world origin) over "_EdgeTimeline" 0..1. Ahead of the sweep nothing is drawn, so the
// passthrough shows; at the sweep a bright band glows, as strong as "_EffectIntensity".
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _Color;
uniform float _EffectIntensity;
uniform float _EdgeTimeline;

out vec4 finalColor;

#include "lighting.glsl"

// Beyond the walls of any room the lab ships, so the sweep has passed everything at the end of the timeline.
const float SweepReach = 9.0;
const float BandWidth = 0.35;
const vec3 BandColor = vec3(0.35, 0.9, 1.0);

void main()
{
    float front = _EdgeTimeline * SweepReach;
    float distanceFromAnchor = length(fragPosition.xz);
    if (_EdgeTimeline < 1.0 && distanceFromAnchor > front) discard;

    vec3 lit = shade((_Color * fragColor).rgb, fragNormal, gl_FrontFacing);

    // Face edges a pixel or two wide whatever the face's size.
    vec2 border = min(fragTexCoord, 1.0 - fragTexCoord);
    vec2 width = fwidth(fragTexCoord) * 1.5;
    float edge = 1.0 - min(smoothstep(0.0, width.x, border.x), smoothstep(0.0, width.y, border.y));
    lit *= 1.0 - 0.5 * edge;

    float band = _EffectIntensity * (1.0 - smoothstep(0.0, BandWidth, front - distanceFromAnchor));
    finalColor = vec4(clamp(lit + BandColor * band * 1.4, 0.0, 1.0), 1.0);
}
