#version 330
// A quad over the whole view, in clip space; each fragment looks along its own direction.
in vec3 vertexPosition;
out vec2 fragView;

void main()
{
    fragView = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
