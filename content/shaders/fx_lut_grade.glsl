// Colour grading through a 3D table: each colour, scaled and offset onto texel centres, is looked up
// and blended with the original by _LutAmount. LINEAR: the picture is in linear space, the table in gamma.
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler3D _LutTex;
uniform float _LutAmount;
uniform float _LutScale;
uniform float _LutOffset;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 g = c.rgb;
#ifdef LINEAR
    g = pow(clamp(g, 0.0, 1.0), vec3(1.0 / 2.2));
#endif
    vec3 graded = texture(_LutTex, clamp(g, 0.0, 1.0) * _LutScale + _LutOffset).rgb;
#ifdef LINEAR
    graded = pow(graded, vec3(2.2));
#endif
    finalColor = vec4(mix(c.rgb, graded, _LutAmount), c.a);
}
#endif
