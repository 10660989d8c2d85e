// An outline around a UI picture's opaque part: _OutlineSize pixels wide in _OutlineColor, _OutlineIntensity
// sharpening its edge. _UseStraightAngle samples only the four straight directions (square corners).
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
uniform float _UseStraightAngle;
uniform vec4 _OutlineColor;
uniform float _OutlineSize;
uniform float _OutlineIntensity;
uniform vec4 _SpriteUVs;
out vec4 finalColor;
float alphaAt(vec2 uv)
{
    if (uv.x < _SpriteUVs.x || uv.y < _SpriteUVs.y || uv.x > _SpriteUVs.z || uv.y > _SpriteUVs.w) return 0.0;
    return texture(texture0, uv).a;
}
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 texel = _OutlineSize / vec2(textureSize(texture0, 0));
    float near = 0.0;
    near = max(near, alphaAt(fragTexCoord + vec2(texel.x, 0.0)));
    near = max(near, alphaAt(fragTexCoord - vec2(texel.x, 0.0)));
    near = max(near, alphaAt(fragTexCoord + vec2(0.0, texel.y)));
    near = max(near, alphaAt(fragTexCoord - vec2(0.0, texel.y)));
    if (_UseStraightAngle < 0.5)
    {
        near = max(near, alphaAt(fragTexCoord + texel * 0.7071));
        near = max(near, alphaAt(fragTexCoord - texel * 0.7071));
        near = max(near, alphaAt(fragTexCoord + vec2(texel.x, -texel.y) * 0.7071));
        near = max(near, alphaAt(fragTexCoord + vec2(-texel.x, texel.y) * 0.7071));
    }
    float outline = clamp(near * _OutlineIntensity, 0.0, 1.0) * (1.0 - c.a);
    finalColor = vec4(mix(c.rgb, _OutlineColor.rgb, outline), max(c.a, outline * _OutlineColor.a));
}
