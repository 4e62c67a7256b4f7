// A projector's material: the surface point seen through the projector ("q_Projector") picks
// the texel of "_ShadowTex" (a light camera's image) and multiplies the colour already drawn;
// outside the projector's volume, and fading out near its sides, it leaves the colour alone.
#tag RenderType Transparent
#tag Queue Geometry+1
#tag Blend Multiply
#tag ZWrite Off
#vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 q_Model;
uniform mat4 q_ViewProj;
uniform mat4 q_Projector;
out vec4 v_proj;
void main()
{
    vec4 world = q_Model * vec4(vertexPosition, 1.0);
    v_proj = q_Projector * world;
    gl_Position = q_ViewProj * world;
}
#fragment
#version 330
in vec4 v_proj;
uniform sampler2D _ShadowTex;
out vec4 finalColor;
void main()
{
    vec3 ndc = v_proj.xyz / v_proj.w;
    if (abs(ndc.x) > 1.0 || abs(ndc.y) > 1.0 || abs(ndc.z) > 1.0) { finalColor = vec4(1.0); return; }
    vec3 shade = texture(_ShadowTex, ndc.xy * 0.5 + 0.5).rgb;
    float edge = 1.0 - smoothstep(0.85, 1.0, max(abs(ndc.x), abs(ndc.y)));
    finalColor = vec4(mix(vec3(1.0), shade, edge), 1.0);
}
