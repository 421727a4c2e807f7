#version 330
in vec2 fragTexCoord;
in vec2 fragLightmapCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
// Towards the light, unit length; set by the engine each frame.
uniform vec3 lightDirection;
uniform float ambient;
// A renderer with a lightmap takes its light from it instead of the light and the ambient term.
uniform sampler2D lightmap;
uniform float useLightmap;
// Light of the object's own, added to what falls on it; zero unless its material sets it.
uniform float emission;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float diffuse = max(dot(normalize(fragNormal), lightDirection), 0.0);
    vec3 light = vec3(ambient + (1.0 - ambient) * diffuse);
    if (useLightmap > 0.5) light = texture(lightmap, fragLightmapCoord).rgb;
    finalColor = vec4(base.rgb * (light + emission), base.a);
}
