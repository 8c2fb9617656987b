#define BLUR_V
#line 1
// One direction of a separable 5-texel binomial blur (1 4 6 4 1) in three fetches: the outer pairs are
// read between their texels by the bilinear filter. Taps lie _BlurSize texels apart (BLUR_V: vertical).
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
out vec4 finalColor;
void main()
{
#ifdef BLUR_V
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * _BlurSize * 1.2);
#else
    vec2 step = vec2(_MainTex_TexelSize.x * _BlurSize * 1.2, 0.0);
#endif
    finalColor = texture(texture0, fragTexCoord) * 0.375
        + (texture(texture0, fragTexCoord + step) + texture(texture0, fragTexCoord - step)) * 0.3125;
}
#endif
