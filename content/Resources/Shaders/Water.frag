#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
in vec4 fragClip;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
// The mirror camera's view of the scene, drawn with this camera's projection: sampled at the same screen point.
uniform sampler2D _PlanarReflectionTexture;
// Per wave layer: tiling, speed scale, unused, and the blend from close-up (0) to far (1).
uniform vec4 _WaveDistanceParam1;
uniform vec4 _WaveDistanceParam2;
uniform float reflectionStrength = 0.7;

out vec4 finalColor;

// World units per radian of the tiling: the stored tilings are per 100,000 units.
const float TilingUnits = 100000.0;
// Waves shift the reflection by at most this share of the screen, less from afar.
const float WaveShift = 0.004;

void main()
{
    vec2 wave = sin(fragWorld.xz * _WaveDistanceParam1.x * TilingUnits * _WaveDistanceParam1.y)
              + sin(fragWorld.zx * _WaveDistanceParam2.x * TilingUnits * _WaveDistanceParam2.y);
    vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
    vec2 shift = wave * WaveShift * (1.0 - 0.5 * _WaveDistanceParam1.w);
    vec4 reflection = texture(_PlanarReflectionTexture, screen + shift);
    vec4 water = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float share = reflectionStrength * reflection.a;
    finalColor = vec4(water.rgb * (1.0 - share) + reflection.rgb * share, water.a);
}
