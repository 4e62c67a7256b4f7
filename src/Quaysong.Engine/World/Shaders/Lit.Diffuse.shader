// A textured, tinted surface lit by one directional light (the global "_LightDir", the way the
// light travels) with a fixed ambient share.
#tag RenderType Opaque
#tag Queue Geometry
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
uniform vec4 _Color;
uniform vec4 _LightDir;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
    vec3 l = length(_LightDir.xyz) > 0.0 ? normalize(-_LightDir.xyz) : normalize(vec3(0.3, 0.8, -0.5));
    float diffuse = max(dot(normalize(v_normal), l), 0.0);
    finalColor = vec4(albedo.rgb * (0.45 + 0.55 * diffuse), albedo.a);
}
