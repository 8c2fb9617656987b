// A darkening interface image with a clear rectangle: _Center (local to the image's rectangle, from its
// pivot) and _HalfWidth / _HalfHeight in the same units. Needs _ScreenToLocal for the fragment's local position.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform mat4 _ScreenToLocal;
uniform vec4 _Center;
uniform float _HalfWidth;
uniform float _HalfHeight;
out vec4 finalColor;
void main()
{
    vec2 local = (_ScreenToLocal * vec4(gl_FragCoord.xy, 0.0, 1.0)).xy;
    vec2 d = abs(local - _Center.xy);
    float inside = step(d.x, _HalfWidth) * step(d.y, _HalfHeight);
    vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(c.rgb, c.a * (1.0 - inside));
}
#endif
