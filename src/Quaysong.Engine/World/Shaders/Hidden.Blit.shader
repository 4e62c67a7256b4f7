// Copies an image ("_MainTex") onto the target.
#tag RenderType Opaque
#tag Queue Overlay
#tag Cull Off
#tag ZWrite Off
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 v_uv;
void main()
{
    v_uv = vertexTexCoord;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
#fragment
#version 330
in vec2 v_uv;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    finalColor = vec4(texture(_MainTex, v_uv).rgb, 1.0);
}
