#version 330
// A co-located user's cut-out: the viewer's camera feed in screen space, so the real person shows where the
// headset's cameras see them. _Alpha may exceed 1; the texture coordinate falls from the inner value (0.5 by
// default) to 0 at the rim, so opacity = clamp(_Alpha * u / 0.5): the window fades out toward its rim, and a
// larger _Alpha opens it fully further out. Blended premultiplied.
in vec2 fragTexCoord;

uniform float _Alpha;

#include "camera_feed_window.glsl"

void main()
{
    float alpha = clamp(_Alpha * fragTexCoord.x * 2.0, 0.0, 1.0);
    showFeed(alpha);
}
