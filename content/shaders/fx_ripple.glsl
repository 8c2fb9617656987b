// A water ring spreading from _startPos (fractions of the picture): inside a band _waveWidth wide around
// the distance _curWaveDis the picture is pushed along the radius by a travelling sine.
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 _ScreenParams;
uniform vec4 _Time;
uniform vec4 _startPos;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
out vec4 finalColor;
void main()
{
    float aspect = _ScreenParams.x / _ScreenParams.y;
    vec2 dv = fragTexCoord - _startPos.xy;
    dv.x *= aspect;
    float dis = length(dv);
    float wave = sin(dis * _distanceFactor + _Time.y * _timeFactor) * _totalFactor * 0.01;
    float band = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 1e-4);
    vec2 dir = dis > 1e-5 ? dv / dis : vec2(0.0);
    dir.x /= aspect;
    finalColor = texture(texture0, fragTexCoord + dir * wave * band);
}
#endif
