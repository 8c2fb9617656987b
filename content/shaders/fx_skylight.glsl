// The picture plus a softened glow texture (_BloomTex, what the bloom camera drew), scaled by _Intensity:
// a 7×7 Gaussian of taps _Spread texels apart.
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform float _Intensity;
uniform float _Spread;
out vec4 finalColor;
void main()
{
    vec2 px = _Spread / vec2(textureSize(_BloomTex, 0));
    vec3 glow = vec3(0.0);
    float total = 0.0;
    for (int x = -3; x <= 3; x++)
        for (int y = -3; y <= 3; y++)
        {
            float w = exp(-float(x * x + y * y) / 4.5);
            glow += texture(_BloomTex, fragTexCoord + vec2(x, y) * px).rgb * w;
            total += w;
        }
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb + glow / total * _Intensity, c.a);
}
#endif
