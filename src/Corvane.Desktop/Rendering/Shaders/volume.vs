#version 330
// Vertex stage of the volume box: passes the box-local position on, so the fragment stage can march the ray.
in vec3 vertexPosition;

uniform mat4 mvp;

out vec3 fragLocal;

void main()
{
    fragLocal = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
