// What the passthrough windows share: the viewer's camera feed (bound as texture0) sampled in screen space,
// shown premultiplied with the window's opacity.
uniform sampler2D texture0;
uniform vec2 _ViewSize;

out vec4 finalColor;

void showFeed(float alpha)
{
    vec3 feed = texture(texture0, gl_FragCoord.xy / _ViewSize).rgb;
    finalColor = vec4(feed * alpha, alpha);
}
