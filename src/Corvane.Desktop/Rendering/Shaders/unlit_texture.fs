#version 330
// A texture tinted by a colour, no lighting: world-space canvases are drawn with it.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 color = texture(texture0, fragTexCoord) * _Color * fragColor;
    // Empty parts of a canvas leave the depth buffer alone, so what lies behind stays visible.
    if (color.a < 0.01) discard;
    finalColor = color;
}
