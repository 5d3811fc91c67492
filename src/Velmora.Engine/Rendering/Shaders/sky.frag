// The sky behind everything: a gradient from the horizon and a sun disc with a soft glow.
in vec4 v_near;
in vec4 v_far;

uniform vec3 u_sunDirection;
uniform vec3 u_sunColor;

out vec4 o_color;

void main()
{
    vec3 dir = normalize(v_far.xyz / v_far.w - v_near.xyz / v_near.w);
    vec3 color = skyColor(dir);
    float d = dot(dir, -u_sunDirection);
    color += u_sunColor * (smoothstep(0.9994, 0.9997, d) * 2.0 + pow(max(d, 0.0), 48.0) * 0.35);
    if (u_fog.x > 0.5) color = mix(color, u_fogColor, pow(1.0 - abs(dir.y), 12.0) * 0.8);
    o_color = vec4(color, 1.0);
}
