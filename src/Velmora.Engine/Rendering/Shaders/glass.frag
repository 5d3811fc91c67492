// Tinted glass: the tint's alpha is its opacity; reflections of the sky and lights show on top.
in vec3 v_worldPos;
in vec3 v_normal;
in vec2 v_uv0;
in vec4 v_color;

uniform sampler2D u_mainTex;
uniform vec4 u_mainTexST;
uniform float u_smoothness;
uniform float u_shininess;

out vec4 o_color;

void main()
{
    vec4 tint = v_color * texture(u_mainTex, v_uv0 * u_mainTexST.xy + u_mainTexST.zw);
    vec3 N = normalize(v_normal);
    vec3 V = normalize(u_cameraPos - v_worldPos);
    if (dot(N, V) < 0.0) N = -N;
    float nv = max(dot(N, V), 0.0);
    vec3 diffuse, specular;
    sceneLight(v_worldPos, N, V, u_shininess, diffuse, specular);
    float fresnel = 0.05 + 0.95 * pow(1.0 - nv, 5.0);
    vec3 reflected = skyColor(reflect(-V, N)) * u_reflection * u_smoothness;
    vec3 color = tint.rgb * (diffuse * 0.6 + 0.15) + reflected * fresnel + specular * u_smoothness;
    float alpha = clamp(tint.a + fresnel * 0.5 + dot(specular, vec3(0.33)) * u_smoothness, 0.0, 1.0);
    float fog = fogAmount(length(u_cameraPos - v_worldPos));
    o_color = vec4(mix(color, u_fogColor, fog), alpha);
}
