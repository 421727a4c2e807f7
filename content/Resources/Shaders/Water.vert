#version 330
// Water: the planar reflection seen through small waves, over the water's own colour.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragWorld;
out vec4 fragClip;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    fragClip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = fragClip;
}
