// The glow of bright parts, made at a quarter of the size: a bright pass and a wide blur in one go.
in vec2 v_uv;

uniform sampler2D u_scene;
uniform vec2 u_texel;            // 1 / scene size
uniform vec4 u_bloom;            // amount, threshold, softness, spread in scene texels

out vec4 o_color;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec3 glow = vec3(0.0);
    float total = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec2 off = vec2(float(x), float(y)) * u_texel * u_bloom.w;
            vec3 t = texture(u_scene, v_uv + off).rgb;
            float w = (x == 0 && y == 0) ? 2.0 : 1.0;
            glow += t * smoothstep(u_bloom.y - u_bloom.z * 0.5, u_bloom.y + u_bloom.z * 0.5, luma(t)) * w;
            total += w;
        }
    o_color = vec4(glow / total, 1.0);
}
