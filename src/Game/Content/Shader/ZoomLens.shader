// A round magnifier over the whole frame: centred at _Pos (0 to 1 of the screen, from the bottom left),
// _Size across (a share of the width; _SizeScale keeps it round), enlarging by _ZoomFactor inside and blending
// back over _EdgeFactor at its rim.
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
uniform vec4 _Pos;
uniform float _ZoomFactor;
uniform float _EdgeFactor;
uniform float _Size;
uniform vec4 _SizeScale;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord;
    vec2 d = (uv - _Pos.xy) * _SizeScale.xy;
    float dist = length(d);
    float inner = _Size;
    float outer = _Size + max(_EdgeFactor, 1e-4);
    if (dist < outer)
    {
        float k = 1.0 - smoothstep(inner, outer, dist);
        uv = _Pos.xy + (uv - _Pos.xy) * (1.0 - clamp(_ZoomFactor, 0.0, 0.95) * k);
    }
    finalColor = texture(texture0, uv) * colDiffuse * fragColor;
}
