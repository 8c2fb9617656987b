// A dark mask with a round, soft-edged hole: centre _CenterPos (fractions of the screen), radius and
// edge width _Radius / _BlendWidth in screen heights.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _ScreenParams;
uniform vec4 _Color;
uniform vec4 _CenterPos;
uniform float _Radius;
uniform float _BlendWidth;
out vec4 finalColor;
void main()
{
    vec2 d = (gl_FragCoord.xy - _CenterPos.xy * _ScreenParams.xy) / _ScreenParams.y;
    float a = smoothstep(_Radius, _Radius + max(_BlendWidth, 1e-4), length(d));
    vec4 c = _Color * fragColor;
    finalColor = vec4(c.rgb, c.a * a);
}
#endif
