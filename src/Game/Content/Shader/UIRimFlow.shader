// A light running around the rim of a UI picture (rim flow, also for nine-sliced pictures). _SpriteUVs is the
// sprite's part of its texture; the head moves _Speed degrees a second; the trail is _Length of the rim long,
// shrinking from _StartSize to _EndSize screen pixels and fading from _StartAlpha to _EndAlpha.
[vertex]
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
[fragment]
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _RimColor;
uniform float _Length;
uniform float _Speed;
uniform float _Revert;
uniform float _StartSize;
uniform float _EndSize;
uniform float _StartAlpha;
uniform float _EndAlpha;
uniform float _SoftHead;
uniform float _FilterAlpha;
uniform vec4 _SpriteUVs;
uniform float _Time;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 span = max(_SpriteUVs.zw - _SpriteUVs.xy, vec2(1e-5));
    vec2 local = (fragTexCoord - _SpriteUVs.xy) / span;
    // Distance to the picture's edge in screen pixels, whatever the texture's size.
    vec2 perPixel = max(fwidth(local), vec2(1e-6));
    vec2 toEdge = min(local, 1.0 - local) / perPixel;
    float edge = min(toEdge.x, toEdge.y);
    float around = atan(local.y - 0.5, local.x - 0.5) / 6.2831853 + 0.5;
    float head = fract(_Time * _Speed / 360.0);
    float d = fract((_Revert > 0.5 ? head - around : around - head));
    float len = max(_Length, 1e-4);
    float rim = 0.0;
    if (d < len)
    {
        float f = d / len;
        float size = mix(_StartSize, _EndSize, f);
        float alpha = mix(_StartAlpha, _EndAlpha, f) * clamp(d * max(_SoftHead, 1.0) / len * 4.0, 0.0, 1.0);
        rim = (edge < size ? 1.0 : 0.0) * clamp(alpha, 0.0, 1.0);
    }
    if (_FilterAlpha > 0.5) rim *= step(0.01, c.a);
    finalColor = vec4(mix(c.rgb, _RimColor.rgb, rim), max(c.a, rim * _RimColor.a));
}
