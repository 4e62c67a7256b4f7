// Replacement shader of a projector-way light camera: casters become flat shadow colour
// ("_ShadowTint", a dark grey when unset) on the camera's white clear; cut-out sprites by alpha.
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
uniform vec4 _ShadowTint;
out vec4 finalColor;
void main()
{
    if (texture(_MainTex, v_uv).a * v_color.a < 0.5) discard;
    finalColor = _ShadowTint.a > 0.0 ? _ShadowTint : vec4(0.4, 0.4, 0.45, 1.0);
}
