#define TUNNEL
#line 1
// A swirl about _DistortCenter: points turn by _DistortFactor radians, most at the centre, and are
// shaken by the noise texture scaled by _DistortStrength. TUNNEL: the picture is also scaled toward the
// centre by _DistortFactor and black bands cover _MaskTopRate / _MaskBottomRate of the height.
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _NoiseTex;
uniform vec4 _DistortCenter;
uniform float _DistortFactor;
uniform float _DistortStrength;
uniform float _MaskTopRate;
uniform float _MaskBottomRate;
out vec4 finalColor;
void main()
{
    vec2 d = fragTexCoord - _DistortCenter.xy;
#ifdef TUNNEL
    d *= 1.0 - clamp(_DistortFactor, 0.0, 0.95);
    float angle = 0.0;
#else
    float angle = _DistortFactor * max(0.0, 1.0 - length(d) * 2.0);
#endif
    float s = sin(angle), c = cos(angle);
    vec2 uv = _DistortCenter.xy + vec2(d.x * c - d.y * s, d.x * s + d.y * c);
    uv += (texture(_NoiseTex, fragTexCoord).rg - 0.5) * _DistortStrength;
    vec4 col = texture(texture0, uv);
#ifdef TUNNEL
    if (fragTexCoord.y > 1.0 - _MaskTopRate || fragTexCoord.y < _MaskBottomRate) col = vec4(0.0, 0.0, 0.0, 1.0);
#endif
    finalColor = col;
}
#endif
