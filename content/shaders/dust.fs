#version 330
// Dust in the air: a mote shows only where a spot light's cone reaches it,
// as bright as the light there (nothing from the moon, lamps or ambient light),
// fading out very near the eye so a mote passing the face is not a blot.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;        // the dust's colour; a: how much a fully lit mote shows
uniform vec3 viewPos;

#define MAX_LIGHTS 8
uniform int lightCount;
uniform vec4 lightPos[MAX_LIGHTS];
uniform vec4 lightColor[MAX_LIGHTS];
uniform vec4 lightDir[MAX_LIGHTS];

out vec4 finalColor;

float beam(int i)
{
    vec3 d = fragPosition - lightPos[i].xyz;
    float dist2 = dot(d, d);
    float range = lightColor[i].a;
    float cosOuter = lightDir[i].w;
    float c = dot(d * inversesqrt(max(dist2, 1e-8)), lightDir[i].xyz);
    float cone = smoothstep(cosOuter, mix(cosOuter, 1.0, 0.5), c);
    float r2 = min(dist2 / (range * range), 1.0);
    return cone * (1.0 - r2) / (1.0 + 0.5 * dist2);
}

void main()
{
    vec3 light = vec3(0.0);
    for (int i = 0; i < MAX_LIGHTS; i++)
    {
        if (i >= lightCount) break;
        if (lightPos[i].w > 1.5) light += lightColor[i].rgb * beam(i);
    }
    float near = smoothstep(0.25, 0.6, length(viewPos - fragPosition));
    float shown = clamp(dot(light, vec3(0.333)), 0.0, 1.0) * colDiffuse.a * near;
    finalColor = vec4(colDiffuse.rgb * light * fragColor.rgb, shown);
}
