// The city fog over a mask: black is fog, white is clear, gray a soft edge. _MaskST places the mask on the
// mesh's texture coordinates (scale xy, offset zw); outside the mask everything is fog, so the fog mesh can
// reach past the city.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MaskTex;
uniform vec4 _Color;
uniform vec4 _MaskST;
uniform vec4 _Time;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord * _MaskST.xy + _MaskST.zw;
    float inside = step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0);
    float clear = inside * texture(_MaskTex, uv).r;
    // A slow drift of lighter wisps so the fog does not read as a flat sheet.
    float wisp = 0.5 + 0.5 * sin(uv.x * 23.0 + _Time.y * 0.4) * sin(uv.y * 17.0 - _Time.y * 0.3);
    vec3 colour = mix(_Color.rgb * 0.92, _Color.rgb, wisp);
    finalColor = vec4(colour, _Color.a * (1.0 - clear));
}
#endif
