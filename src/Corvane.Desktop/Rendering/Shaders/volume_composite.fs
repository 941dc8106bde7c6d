#version 330
// Puts a view's volume layer (rendered by volume.fs into its own target, at the view's or a lower resolution)
// onto the view over the volume's box: premultiplied colour, filtered up when the layer is smaller, and the
// depth of what the volume shows, so what is drawn later is hidden behind it.
uniform sampler2D _LayerColour;
uniform sampler2D _LayerDepth;
uniform vec2 _ViewSize;

out vec4 finalColor;

void main()
{
    vec2 at = gl_FragCoord.xy / _ViewSize;
    vec4 colour = texture(_LayerColour, at);
    if (colour.a < 0.002) discard;
    finalColor = colour;
    gl_FragDepth = texture(_LayerDepth, at).r;
}
