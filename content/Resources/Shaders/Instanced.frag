#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
// Towards the light, unit length; set by the engine each frame.
uniform vec3 lightDirection;
uniform float ambient;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float diffuse = max(dot(normalize(fragNormal), lightDirection), 0.0);
    finalColor = vec4(base.rgb * (ambient + (1.0 - ambient) * diffuse), base.a);
}
