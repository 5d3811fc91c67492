// Unlit surfaces, sprites, text, lines and particles; ADDITIVE adds light and fades into fog;
// LIT_PARTICLES shades smoke by the ambient light and the lights around it (it has no normals).
in vec3 v_worldPos;
in vec3 v_normal;
in vec2 v_uv0;
in vec4 v_color;

uniform sampler2D u_mainTex;
uniform vec4 u_mainTexST;
uniform vec2 u_flow;
uniform float u_time;
uniform float u_alphaCut;

out vec4 o_color;

void main()
{
    vec4 c = v_color * texture(u_mainTex, v_uv0 * u_mainTexST.xy + u_mainTexST.zw + u_flow * u_time);
    if (c.a < u_alphaCut) discard;
#ifdef LIT_PARTICLES
    vec3 light = u_ambient;
    for (int i = 0; i < DIR_LIGHTS; i++)
    {
        light += u_dirColor[i] * (0.35 + 0.25 * max(-u_dirDirection[i].y, 0.0));
    }
    for (int i = 0; i < LOCAL_LIGHTS; i++)
    {
        vec3 L;
        light += localLight(i, v_worldPos, L) * 0.7;
    }
    c.rgb *= light;
#endif
    float fog = fogAmount(length(u_cameraPos - v_worldPos));
#ifdef ADDITIVE
    o_color = vec4(c.rgb * (1.0 - fog), c.a);
#else
    o_color = vec4(mix(c.rgb, u_fogColor, fog), c.a);
#endif
}
