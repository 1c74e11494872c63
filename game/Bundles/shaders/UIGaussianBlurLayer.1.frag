#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
// Clamped to the edge texels' centres, so the taps never wrap round to the far side.
vec4 tap(vec2 uv) { return texture(texture0, clamp(uv, texelSize * 0.5, vec2(1.0) - texelSize * 0.5)); }
// software: blur-x offset=_DownSampleValue
void main()
{
    vec2 s = vec2(texelSize.x * _DownSampleValue, 0.0);
    finalColor = tap(fragTexCoord - 3.0 * s) * 0.0205 + tap(fragTexCoord - 2.0 * s) * 0.0855
        + tap(fragTexCoord - s) * 0.232 + tap(fragTexCoord) * 0.324 + tap(fragTexCoord + s) * 0.232
        + tap(fragTexCoord + 2.0 * s) * 0.0855 + tap(fragTexCoord + 3.0 * s) * 0.0205;
}
