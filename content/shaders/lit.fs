#version 330
// The house's surfaces: a little ambient light, the moon (directional), lamps
// and bulbs (point lights that fade out at their range) and torches (spot
// lights with a soft edge), a small highlight on smooth surfaces, emissive
// glow for bulbs, screens and the things to find (stronger at their rim), and
// distance fog into the dark.
in vec3 fragPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emissive;
uniform float tiling;
uniform float smoothness;

uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec4 fogColor;          // rgb colour, a density (0: no fog)

#define MAX_LIGHTS 8
uniform int lightCount;
uniform vec4 lightPos[MAX_LIGHTS];    // xyz position, w kind: 0 directional, 1 point, 2 spot
uniform vec4 lightColor[MAX_LIGHTS];  // rgb colour times intensity, a range
uniform vec4 lightDir[MAX_LIGHTS];    // xyz unit direction the light shines, w cosine of half the cone

out vec4 finalColor;

// One light's share: its colour reaching the surface and its highlight.
void shade(vec3 l, float att, vec3 rgb, vec3 n, vec3 v, float shininess, inout vec3 diffuse, inout vec3 specular)
{
    float ndl = max(dot(n, l), 0.0);
    vec3 lc = rgb * (att * ndl);
    diffuse += lc;
    // Polished metal and glass give the torch a sharper, brighter glint.
    float glint = smoothness * (1.0 + 10.0 * max(smoothness - 0.6, 0.0));
#ifdef LIGHT_SET
#if SPECULAR
    vec3 h = normalize(l + v);
    specular += lc * pow(max(dot(n, h), 0.0), shininess) * glint;
#endif
#else
    if (smoothness > 0.05)
    {
        vec3 h = normalize(l + v);
        specular += lc * pow(max(dot(n, h), 0.0), shininess) * glint;
    }
#endif
}

// Inverse-square falloff of a point or spot light, windowed so that it reaches zero at the range.
float falloff(float dist2, float range)
{
    float r2 = min(dist2 / (range * range), 1.0);
    float window = 1.0 - r2 * r2;
    return window * window / (1.0 + 3.0 * dist2 / range);
}

void main()
{
    vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord * tiling);
    vec3 n = normalize(fragNormal);
    vec3 toEye = viewPos - fragPosition;
    float eyeDist = length(toEye);
    vec3 v = toEye / max(eyeDist, 1e-4);
    float shininess = mix(6.0, 120.0, smoothness);

    vec3 diffuse = ambient;
    vec3 specular = vec3(0.0);
#ifdef LIGHT_SET
    // The renderer compiles one program per set of lights (DIRECTIONAL_LIGHTS,
    // then POINT_LIGHTS, then SPOT_LIGHTS in the arrays): a software
    // rasteriser works out every branch for every pixel, so a program that
    // knows its lights does only the work they need.
    for (int i = 0; i < DIRECTIONAL_LIGHTS; i++)
        shade(-lightDir[i].xyz, 1.0, lightColor[i].rgb, n, v, shininess, diffuse, specular);
    for (int i = DIRECTIONAL_LIGHTS; i < DIRECTIONAL_LIGHTS + POINT_LIGHTS; i++)
    {
        vec3 d = lightPos[i].xyz - fragPosition;
        float dist2 = dot(d, d);
        shade(d * inversesqrt(max(dist2, 1e-8)), falloff(dist2, lightColor[i].a), lightColor[i].rgb, n, v, shininess, diffuse, specular);
    }
    for (int i = DIRECTIONAL_LIGHTS + POINT_LIGHTS; i < DIRECTIONAL_LIGHTS + POINT_LIGHTS + SPOT_LIGHTS; i++)
    {
        vec3 d = lightPos[i].xyz - fragPosition;
        float dist2 = dot(d, d);
        vec3 l = d * inversesqrt(max(dist2, 1e-8));
        float cosOuter = lightDir[i].w;
        float cone = smoothstep(cosOuter, mix(cosOuter, 1.0, 0.35), dot(-l, lightDir[i].xyz));
        shade(l, cone * falloff(dist2, lightColor[i].a), lightColor[i].rgb, n, v, shininess, diffuse, specular);
    }
#else
    // A fixed loop bound lets the compiler unroll the loop and index the arrays directly.
    for (int i = 0; i < MAX_LIGHTS; i++)
    {
        if (i >= lightCount) break;
        vec3 l;
        float att = 1.0;
        if (lightPos[i].w < 0.5)
        {
            l = -lightDir[i].xyz;
        }
        else
        {
            vec3 d = lightPos[i].xyz - fragPosition;
            float dist2 = dot(d, d);
            float range = lightColor[i].a;
            if (dist2 >= range * range) continue;
            l = d * inversesqrt(max(dist2, 1e-8));
            if (lightPos[i].w > 1.5)
            {
                // Outside the cone nothing more is worked out.
                float cosOuter = lightDir[i].w;
                float c = dot(-l, lightDir[i].xyz);
                if (c <= cosOuter) continue;
                att = smoothstep(cosOuter, mix(cosOuter, 1.0, 0.35), c);
            }
            att *= falloff(dist2, range);
        }
        shade(l, att, lightColor[i].rgb, n, v, shininess, diffuse, specular);
    }
#endif

    // Emissive surfaces glow more toward their silhouette: a faint rim that
    // outlines the things the player looks for in the dark.
    float rim = 1.0 - max(dot(n, v), 0.0);
    vec3 color = base.rgb * diffuse + specular + emissive * (1.0 + 2.5 * rim * rim);
    if (fogColor.a > 0.0)
    {
        float f = fogColor.a * eyeDist;
        color = mix(fogColor.rgb, color, exp(-f * f));
    }
    // A glint shows on glass too: the highlight is as opaque as it is bright.
    finalColor = vec4(color, clamp(base.a + dot(specular, vec3(0.333)), 0.0, 1.0));
}
