#version 330
// Lit: one directional light and an ambient term, in the drawing library's world space, or a baked lightmap.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matNormal;
// Where the second UV set lands in the lightmap: scale xy, offset zw, with v running up.
uniform vec4 lightmapScaleOffset;

out vec2 fragTexCoord;
out vec2 fragLightmapCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    fragTexCoord = vertexTexCoord;
    // Texture rows run top down in the library: flip v around the scale and offset.
    vec2 lightmapUv = vec2(vertexTexCoord2.x, 1.0 - vertexTexCoord2.y) * lightmapScaleOffset.xy + lightmapScaleOffset.zw;
    fragLightmapCoord = vec2(lightmapUv.x, 1.0 - lightmapUv.y);
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
