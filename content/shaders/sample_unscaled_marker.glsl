// A square marker sliding along the image's width by the real time "_UnscaledTime" (set every frame by
// the game's ShaderGlobal), so it keeps moving while game time stands still. Local units from the pivot:
// centre x = sin(_UnscaledTime * _Speed) * _Amplitude, half size _HalfSize.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform mat4 _ScreenToLocal;
uniform float _UnscaledTime;
uniform float _Speed;
uniform float _Amplitude;
uniform float _HalfSize;
out vec4 finalColor;
void main()
{
    vec2 local = (_ScreenToLocal * vec4(gl_FragCoord.xy, 0.0, 1.0)).xy;
    vec2 d = abs(local - vec2(sin(_UnscaledTime * _Speed) * _Amplitude, 0.0));
    float inside = step(d.x, _HalfSize) * step(d.y, _HalfSize);
    vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(c.rgb, c.a * inside);
}
#endif
