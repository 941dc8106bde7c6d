#version 330
// Full-view passthrough surface: shows the camera feed in screen space through the surface.
// _Alpha blends the feed in; _Darken dims the virtual scene behind it. Blended premultiplied:
// result = feed * _Alpha + scene * (1 - _Alpha) * (1 - _Darken).
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec2 _ViewSize;
uniform float _Alpha;
uniform float _Darken;

out vec4 finalColor;

void main()
{
    float alpha = clamp(_Alpha, 0.0, 1.0);
    float darken = clamp(_Darken, 0.0, 1.0);
    vec3 feed = texture(texture0, gl_FragCoord.xy / _ViewSize).rgb;
    finalColor = vec4(feed * alpha, 1.0 - (1.0 - alpha) * (1.0 - darken));
}
