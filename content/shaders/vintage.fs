#version 330
// A vintage colour grade made like an old three-layer colour print. The
// picture is split into the amounts of its three dyes (cyan takes away red,
// magenta green, yellow blue); each layer is then printed with a dye colour
// of its own (_Cyan, _Magenta, _Yellow) at a strength (_CyanLevel,
// _MagentaLevel, _YellowLevel). Pure dyes at level 1 give back the picture;
// impure dyes and lower levels give the warm, faded, low-contrast look of an
// aged print. Until the colours are set the picture passes through.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _YellowLevel;
uniform float _CyanLevel;
uniform float _MagentaLevel;
uniform vec4 _Yellow;
uniform vec4 _Cyan;
uniform vec4 _Magenta;

out vec4 finalColor;

void main()
{
    vec3 src = texture(texture0, fragTexCoord).rgb;
    if (_Yellow.a + _Cyan.a + _Magenta.a <= 0.0)
    {
        finalColor = vec4(src, 1.0);
        return;
    }
    vec3 dye = vec3(1.0) - clamp(src, 0.0, 1.0);
    vec3 print = vec3(1.0);
    print *= mix(vec3(1.0), _Cyan.rgb, dye.r * _CyanLevel);
    print *= mix(vec3(1.0), _Magenta.rgb, dye.g * _MagentaLevel);
    print *= mix(vec3(1.0), _Yellow.rgb, dye.b * _YellowLevel);
    finalColor = vec4(print, 1.0);
}
