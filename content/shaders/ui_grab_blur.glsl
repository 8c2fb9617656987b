// Blurs what is drawn beneath an interface image (a 5×5 box, taps _Size pixels apart; 0 = sharp) and
// tints it with the image's colour and alpha.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _GrabTexture;
uniform vec4 _ScreenParams;
uniform vec4 _Color;
uniform float _Size;
out vec4 finalColor;
void main()
{
    vec2 px = 1.0 / _ScreenParams.xy;
    vec2 uv = gl_FragCoord.xy * px;
    vec3 sum = vec3(0.0);
    for (int x = -2; x <= 2; x++)
        for (int y = -2; y <= 2; y++)
            sum += texture(_GrabTexture, uv + vec2(x, y) * px * _Size).rgb;
    vec4 tint = texture(texture0, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(sum / 25.0 * tint.rgb, tint.a);
}
#endif
