// One triangle that covers the screen, carrying the world points under each corner on the near and far
// planes; both vary linearly across the screen before the divide, so the fragment stage only divides.
uniform mat4 u_invViewProj;

out vec4 v_near;
out vec4 v_far;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2) * 2.0 - 1.0;
    v_near = u_invViewProj * vec4(p, -1.0, 1.0);
    v_far = u_invViewProj * vec4(p, 1.0, 1.0);
    // On the far plane: drawn after the opaque surfaces, it only fills what they left empty.
    gl_Position = vec4(p, 1.0, 1.0);
}
