// Brings the world's off-screen image to the window: scale, lens distortion, a light FXAA, the glow
// made by the bloom pass, the colour filter and the vignette. Each effect is off at zero.
in vec2 v_uv;

uniform sampler2D u_scene;
uniform sampler2D u_bloomTex;    // the quarter-size glow
uniform vec2 u_texel;            // 1 / scene size
uniform float u_distortion;
uniform vec2 u_fxaa;             // enabled, edge threshold
uniform vec4 u_bloom;            // amount (0 off), threshold, softness, spread
uniform vec3 u_filter;           // contrast, brightness, saturation
uniform vec4 u_vignetteColor;
uniform vec2 u_vignette;         // amount, softness

out vec4 o_color;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = v_uv;
    if (u_distortion != 0.0)
    {
        vec2 c = uv - 0.5;
        uv = 0.5 + c * (1.0 - u_distortion * 0.25 * dot(c, c) * 4.0) / (1.0 - u_distortion * 0.12);
    }
    vec3 color = texture(u_scene, uv).rgb;

    if (u_fxaa.x > 0.5)
    {
        vec3 n = texture(u_scene, uv + vec2(0.0, u_texel.y)).rgb;
        vec3 s = texture(u_scene, uv - vec2(0.0, u_texel.y)).rgb;
        vec3 e = texture(u_scene, uv + vec2(u_texel.x, 0.0)).rgb;
        vec3 w = texture(u_scene, uv - vec2(u_texel.x, 0.0)).rgb;
        float lc = luma(color), ln = luma(n), ls = luma(s), le = luma(e), lw = luma(w);
        float range = max(max(max(ln, ls), max(le, lw)), lc) - min(min(min(ln, ls), min(le, lw)), lc);
        if (range > u_fxaa.y * 0.1)
        {
            // Blur along the edge, not across it.
            vec2 dir = normalize(vec2(-(ln - ls), le - lw) + 1e-6) * u_texel;
            vec3 a = texture(u_scene, uv + dir * 0.5).rgb;
            vec3 b = texture(u_scene, uv - dir * 0.5).rgb;
            color = mix(color, (a + b) * 0.5, 0.6);
        }
    }

    if (u_bloom.x > 0.0) color += texture(u_bloomTex, uv).rgb * u_bloom.x;

    color = (color - 0.5) * (1.0 + u_filter.x) + 0.5;
    color += u_filter.y * 0.5;
    color = mix(vec3(luma(color)), color, 1.0 + u_filter.z);

    if (u_vignette.x > 0.0)
    {
        float d = length(v_uv - 0.5) * 1.414;
        float v = smoothstep(1.0 - u_vignette.y - u_vignette.x * 2.0, 1.0 + u_vignette.y * 0.2, d);
        color = mix(color, u_vignetteColor.rgb, v * clamp(u_vignette.x * 4.0, 0.0, 1.0));
    }
    o_color = vec4(clamp(color, 0.0, 1.0), 1.0);
}
