// Vertex stage of the world programs; one object per draw or many per instanced draw.
layout(location = 0) in vec3 a_position;
layout(location = 1) in vec3 a_normal;
layout(location = 2) in vec2 a_uv0;
layout(location = 3) in vec2 a_uv1;
layout(location = 4) in vec4 a_color;
layout(location = 5) in mat4 a_instanceModel;
layout(location = 9) in vec4 a_instanceColor;

uniform mat4 u_viewProj;
uniform mat4 u_model;
uniform vec4 u_color;
uniform float u_instanced;

out vec3 v_worldPos;
out vec3 v_normal;
out vec2 v_uv0;
out vec2 v_uv1;
out vec4 v_color;
out vec4 v_tint;
#ifdef VERTEX_LIGHT
out vec3 v_diffuse;
out vec3 v_specular;
uniform float u_shininess;
#endif

void main()
{
    mat4 model = u_instanced > 0.5 ? a_instanceModel : u_model;
    vec4 world = model * vec4(a_position, 1.0);
    v_worldPos = world.xyz;
    v_normal = normalize(transpose(inverse(mat3(model))) * a_normal);
    v_uv0 = a_uv0;
    v_uv1 = a_uv1;
    v_color = a_color;
    v_tint = u_instanced > 0.5 ? a_instanceColor : u_color;
#ifdef VERTEX_LIGHT
    vec3 V = normalize(u_cameraPos - v_worldPos);
    sceneLight(v_worldPos, v_normal, V, u_shininess, v_diffuse, v_specular);
#endif
    gl_Position = u_viewProj * world;
}
