// The sky behind everything: a gradient from the horizon and a sun disc with a soft glow.
in vec2 v_uv;

uniform mat4 u_invViewProj;
uniform vec3 u_sunDirection;
uniform vec3 u_sunColor;

out vec4 o_color;

void main()
{
    vec4 farPoint = u_invViewProj * vec4(v_uv * 2.0 - 1.0, 1.0, 1.0);
    vec4 nearPoint = u_invViewProj * vec4(v_uv * 2.0 - 1.0, -1.0, 1.0);
    vec3 dir = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);
    vec3 color = skyColor(dir);
    float d = dot(dir, -u_sunDirection);
    color += u_sunColor * (smoothstep(0.9994, 0.9997, d) * 2.0 + pow(max(d, 0.0), 48.0) * 0.35);
    if (u_fog.x > 0.5) color = mix(color, u_fogColor, pow(1.0 - abs(dir.y), 12.0) * 0.8);
    o_color = vec4(color, 1.0);
}
