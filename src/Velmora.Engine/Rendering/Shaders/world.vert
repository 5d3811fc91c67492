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
#ifdef MAIN_UV
out vec2 v_uvMain;
uniform float u_mainUvSet;
#endif
out vec4 v_color;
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
    // The cofactor matrix is the inverse transpose up to scale, which the normalisation removes.
    mat3 m = mat3(model);
    mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    v_normal = normalize(cofactor * a_normal) * sign(dot(m[0], cofactor[0]));
    v_uv0 = a_uv0;
#ifdef MAIN_UV
    v_uvMain = mix(a_uv0, a_uv1, u_mainUvSet);
#endif
    // Vertex colour times the object's colour: one value to interpolate instead of two.
    v_color = a_color * (u_instanced > 0.5 ? a_instanceColor : u_color);
#ifdef VERTEX_LIGHT
    vec3 V = normalize(u_cameraPos - v_worldPos);
    sceneLight(v_worldPos, v_normal, V, u_shininess, v_diffuse, v_specular);
#endif
    gl_Position = u_viewProj * world;
}
