#version 330
// Flat colour, no lighting.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = _Color * fragColor;
}
