// The standard lit surface: diffuse, a metallic/smoothness highlight, sky reflections (high tier), emission, fog.
in vec3 v_worldPos;
in vec3 v_normal;
in vec2 v_uv0;
in vec2 v_uvMain;
in vec4 v_color;
#ifdef VERTEX_LIGHT
in vec3 v_diffuse;
in vec3 v_specular;
#endif

uniform sampler2D u_mainTex;
uniform vec4 u_mainTexST;
uniform sampler2D u_detailTex;
uniform vec4 u_detailTexST;
uniform float u_metallic;
uniform float u_smoothness;
uniform float u_shininess;
uniform vec3 u_emission;
uniform vec2 u_flow;
uniform float u_time;

out vec4 o_color;

void main()
{
    vec2 uv = v_uvMain * u_mainTexST.xy + u_mainTexST.zw + u_flow * u_time;
    vec4 albedo = v_color * texture(u_mainTex, uv);
#ifdef DETAIL_MAP
    albedo *= texture(u_detailTex, v_uv0 * u_detailTexST.xy + u_detailTexST.zw);
#endif
    vec3 specColor = mix(vec3(0.04), albedo.rgb, u_metallic);
    vec3 diffuseColor = albedo.rgb * (1.0 - u_metallic * 0.9);
    vec3 V = normalize(u_cameraPos - v_worldPos);
#ifdef VERTEX_LIGHT
    vec3 color = diffuseColor * v_diffuse;
#else
    vec3 N = normalize(v_normal);
    vec3 diffuse, specular;
    sceneLight(v_worldPos, N, V, u_shininess, diffuse, specular);
    vec3 color = diffuseColor * diffuse + specColor * specular * u_smoothness;
#ifdef REFLECTIONS
    float nv = max(dot(N, V), 0.0);
    float fresnel = 0.04 + 0.96 * pow(1.0 - nv, 5.0);
    vec3 reflected = skyColor(reflect(-V, N)) * u_reflection;
    color += reflected * mix(specColor, vec3(1.0), fresnel * (1.0 - u_metallic)) * u_smoothness * u_smoothness * mix(0.25, 1.0, u_metallic);
#endif
#endif
    color += u_emission;
    float fog = fogAmount(length(u_cameraPos - v_worldPos));
    o_color = vec4(mix(color, u_fogColor, fog), albedo.a);
}
