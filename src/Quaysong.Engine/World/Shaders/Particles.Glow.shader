// Round soft particles without a texture, added to what is behind.
#tag RenderType Transparent
#tag Queue Transparent
#tag Blend Additive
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
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    float r = length(v_uv - vec2(0.5)) * 2.0;
    float falloff = 1.0 - smoothstep(0.2, 1.0, r);
    vec4 c = _Color * v_color;
    finalColor = vec4(c.rgb * c.a * falloff, c.a * falloff);
}
