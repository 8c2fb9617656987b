// One direction of a separable 7-tap blur, taps _BlurSize texels apart (BLUR_V: vertical).
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
out vec4 finalColor;
const float w[4] = float[](0.2255, 0.1939, 0.1230, 0.0573);
void main()
{
#ifdef BLUR_V
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * _BlurSize);
#else
    vec2 step = vec2(_MainTex_TexelSize.x * _BlurSize, 0.0);
#endif
    vec4 sum = texture(texture0, fragTexCoord) * w[0];
    for (int i = 1; i < 4; i++)
        sum += (texture(texture0, fragTexCoord + step * float(i)) + texture(texture0, fragTexCoord - step * float(i))) * w[i];
    finalColor = sum / (w[0] + 2.0 * (w[1] + w[2] + w[3]));
}
#endif
