// What an object draws with when its own shader cannot run: a loud magenta and black check.
#tag RenderType Opaque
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
out vec4 finalColor;
void main()
{
    vec3 cell = floor(v_world * 4.0);
    float check = mod(cell.x + cell.y + cell.z, 2.0);
    finalColor = mix(vec4(1.0, 0.0, 1.0, 1.0), vec4(0.1, 0.0, 0.1, 1.0), check);
}
