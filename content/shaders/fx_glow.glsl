// A bright unlit surface; its "Glow" render type is what the bloom camera's replacement draws.
#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord) * _Color * fragColor; }
#endif
