// Image effect: mixes the camera's image towards its luminance by "_Intensity" (0..1).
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
uniform float _Intensity;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(c.rgb, vec3(l), clamp(_Intensity, 0.0, 1.0)), 1.0);
}
