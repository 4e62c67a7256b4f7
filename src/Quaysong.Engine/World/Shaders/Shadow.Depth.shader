// Replacement shader of a depth-map light camera: writes each surface's depth (0 at the near
// plane, 1 at the far one for an orthographic light) packed into the four 8-bit channels.
// Cut-out sprites cast by their alpha.
#tag RenderType Opaque,TransparentCutout
#tag Queue Geometry
#tag Cull Off
#vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 q_Model;
uniform mat4 q_ViewProj;
uniform vec4 _MainTex_Transform;
out vec2 v_uv;
out vec4 v_color;
out vec3 v_normal;
out vec3 v_world;
void main()
{
    vec4 world = q_Model * vec4(vertexPosition, 1.0);
    v_world = world.xyz;
    v_normal = mat3(q_Model) * vertexNormal;
    v_uv = vertexTexCoord * _MainTex_Transform.xy + _MainTex_Transform.zw;
    v_color = vertexColor;
    gl_Position = q_ViewProj * world;
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
in vec3 v_normal;
in vec3 v_world;
uniform sampler2D _MainTex;
out vec4 finalColor;
vec4 packDepth(float d)
{
    vec4 enc = fract(vec4(1.0, 255.0, 65025.0, 16581375.0) * clamp(d, 0.0, 0.99999));
    return enc - enc.yzww * vec4(1.0 / 255.0, 1.0 / 255.0, 1.0 / 255.0, 0.0);
}
void main()
{
    if (texture(_MainTex, v_uv).a * v_color.a < 0.5) discard;
    finalColor = packDepth(gl_FragCoord.z);
}
