#version 330
// A soft round window onto the camera feed: full inside, fading over the outer part of the disc, nothing at its
// edge or beyond. _Alpha (0 to 1) scales it. Blended premultiplied.
in vec2 fragTexCoord;

uniform float _Alpha;

#include "camera_feed_window.glsl"

void main()
{
    float r = length(fragTexCoord - vec2(0.5)) * 2.0;
    float alpha = clamp(_Alpha, 0.0, 1.0) * (1.0 - smoothstep(0.55, 1.0, r));
    showFeed(alpha);
}
