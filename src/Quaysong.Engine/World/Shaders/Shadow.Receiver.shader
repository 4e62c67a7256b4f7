// A lit surface that receives depth-map shadows: its point seen through the light camera
// ("_ViewProjectionMat") is compared with the depth the light saw there ("_DepthMap"), over
// 3x3 texels; the bias is a world distance turned into depth by the light's clip range.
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
uniform mat4 _ViewProjectionMat;
uniform vec4 _MainTex_Transform;
out vec2 v_uv;
out vec4 v_color;
out vec3 v_normal;
out vec4 v_light;
void main()
{
    vec4 world = q_Model * vec4(vertexPosition, 1.0);
    v_normal = mat3(q_Model) * vertexNormal;
    v_uv = vertexTexCoord * _MainTex_Transform.xy + _MainTex_Transform.zw;
    v_color = vertexColor;
    // Looked up a little off the surface along its normal: keeps a lit surface from shadowing itself.
    v_light = _ViewProjectionMat * vec4(world.xyz + normalize(v_normal) * 0.05, 1.0);
    gl_Position = q_ViewProj * world;
}
#fragment
#version 330
in vec2 v_uv;
in vec4 v_color;
in vec3 v_normal;
in vec4 v_light;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform sampler2D _DepthMap;
uniform float _NearClip;
uniform float _FarClip;
uniform float _ShadowStrength;
out vec4 finalColor;
float unpackDepth(vec4 rgba)
{
    return dot(rgba, vec4(1.0, 1.0 / 255.0, 1.0 / 65025.0, 1.0 / 16581375.0));
}
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
    vec3 l = length(_LightDir.xyz) > 0.0 ? normalize(-_LightDir.xyz) : normalize(vec3(0.3, 0.8, -0.5));
    float diffuse = max(dot(normalize(v_normal), l), 0.0);
    vec3 ndc = v_light.xyz / v_light.w;
    vec2 uv = ndc.xy * 0.5 + 0.5;
    float depth = ndc.z * 0.5 + 0.5;
    float shadow = 0.0;
    if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0 && depth >= 0.0 && depth <= 1.0)
    {
        // Steeper light on the surface, larger bias: a texel of the depth map spans more depth there.
        float slope = clamp(sqrt(max(1.0 - diffuse * diffuse, 0.0)) / max(diffuse, 0.2), 0.0, 5.0);
        float bias = (0.08 + 0.12 * slope) / max(_FarClip - _NearClip, 0.001);
        vec2 texel = 1.0 / vec2(textureSize(_DepthMap, 0));
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                shadow += depth - bias > unpackDepth(texture(_DepthMap, uv + vec2(x, y) * texel)) ? 1.0 : 0.0;
        shadow /= 9.0;
    }
    float strength = _ShadowStrength > 0.0 ? _ShadowStrength : 0.6;
    finalColor = vec4(albedo.rgb * (0.45 + 0.55 * diffuse) * (1.0 - strength * shadow), albedo.a);
}
