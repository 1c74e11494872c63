#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
// Clamped to the edge texels' centres, so the taps never wrap round to the far side.
vec4 tap(vec2 uv) { return texture(texture0, clamp(uv, texelSize * 0.5, vec2(1.0) - texelSize * 0.5)); }
// software: downsample offset=_DownSampleValue
void main()
{
    vec2 d = texelSize * _DownSampleValue;
    finalColor = (tap(fragTexCoord + vec2(d.x, d.y)) + tap(fragTexCoord + vec2(-d.x, d.y))
        + tap(fragTexCoord + vec2(d.x, -d.y)) + tap(fragTexCoord + vec2(-d.x, -d.y))) * 0.25;
}
