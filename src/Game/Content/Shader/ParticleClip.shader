// Particles clipped to a screen rectangle: _ClipRect is (left, bottom, right, top) in screen pixels, y up,
// used while _UseClipRect is 1.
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
uniform vec4 _ClipRect;
uniform float _UseClipRect;
out vec4 finalColor;
void main()
{
    vec2 p = gl_FragCoord.xy;
    if (_UseClipRect > 0.5 && (p.x < _ClipRect.x || p.y < _ClipRect.y || p.x > _ClipRect.z || p.y > _ClipRect.w)) discard;
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
