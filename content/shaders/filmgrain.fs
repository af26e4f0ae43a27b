#version 330
// Old film: grain that changes every frame, a dark vignette, a faint
// flicker of exposure, a slight fade of colour and now and then a thin
// scratch running down the picture.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 _ScreenSize;
uniform float _Grain;
uniform float _Vignette;
uniform float _Flicker;
uniform float _Scratches;
uniform float _Time;

out vec4 finalColor;

// Integer hash of a pixel and a frame number: even, pattern-free noise in 0..1.
float hash(uvec3 v)
{
    v = v * 1664525u + 1013904223u;
    v.x += v.y * v.z; v.y += v.z * v.x; v.z += v.x * v.y;
    v ^= v >> 16u;
    v.x += v.y * v.z; v.y += v.z * v.x; v.z += v.x * v.y;
    return float(v.x & 0xFFFFFFu) / 16777216.0;
}

float hash1(float x)
{
    return fract(sin(x * 91.3458) * 47453.5453);
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 c = texture(texture0, uv).rgb;

    // Fade: a little of the colour goes towards its own grey, as in an old print.
    float lum = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(lum), c, 0.85);

    // Grain: two noise samples per pixel, new every 1/24 s; strongest in the mid-tones.
    uint frame = uint(_Time * 24.0);
    uvec2 px = uvec2(uv * _ScreenSize);
    float g = (hash(uvec3(px, frame)) + hash(uvec3(px, frame + 7919u))) - 1.0;
    float midtone = 1.0 - abs(lum * 2.0 - 1.0);
    c += g * _Grain * (0.35 + 0.65 * midtone);

    // Exposure flicker, 12 times a second.
    c *= 1.0 + _Flicker * (hash1(floor(_Time * 12.0)) * 2.0 - 1.0);

    // Scratches: a thin bright or dark line that appears for a few frames.
    float slot = floor(_Time * 6.0);
    if (hash1(slot) < _Scratches)
    {
        float x = hash1(slot + 3.7);
        float w = 0.6 / _ScreenSize.x;
        float line = 1.0 - smoothstep(0.0, w, abs(uv.x - x + sin(uv.y * 9.0 + slot) * 0.002));
        c = mix(c, vec3(hash1(slot + 1.1) > 0.5 ? 0.75 : 0.05), line * 0.35);
    }

    // Vignette, rounder than the screen so the corners fall into the dark.
    vec2 d = (uv - 0.5) * vec2(_ScreenSize.x / max(_ScreenSize.y, 1.0), 1.0);
    float r = length(d);
    float vig = 1.0 - _Vignette * smoothstep(0.25, 0.95, r);
    c *= vig;

    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
