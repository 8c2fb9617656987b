// The picture plus a softened glow texture (_BloomTex, what the bloom camera drew), scaled by _Intensity.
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
    for (int x = -2; x <= 2; x++)
        for (int y = -2; y <= 2; y++)
            glow += texture(_BloomTex, fragTexCoord + vec2(x, y) * px).rgb;
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb + glow / 25.0 * _Intensity, c.a);
}
#endif
