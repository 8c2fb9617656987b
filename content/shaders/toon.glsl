// Two-tone lit surface with a rim light. _RimColor × _RimPower brightens the silhouette (the hit flash);
// _IndirectIntensity scales the ambient part (the building flash raises it above 1).
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorld;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec3 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _ShadowColor;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _IndirectIntensity;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    // Two tones with a narrow soft step between them instead of a smooth gradient.
    float band = smoothstep(0.0, 0.08, dot(n, -_LightDir));
    vec3 direct = mix(_ShadowColor.rgb, vec3(1.0), band) * _LightColor.rgb * 0.8;
    vec3 colour = albedo.rgb * (_Ambient.rgb * _IndirectIntensity + direct);
    vec3 toViewer = normalize(_WorldSpaceCameraPos - fragWorld);
    float edge = 1.0 - clamp(dot(n, toViewer), 0.0, 1.0);
    colour += _RimColor.rgb * _RimPower * edge * edge;
    finalColor = vec4(colour, albedo.a);
}
#endif
