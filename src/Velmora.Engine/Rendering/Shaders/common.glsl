// Shared by the world programs: scene lighting, sky colour and fog. Directions point the way light travels.
// Each program is built for a fixed number of directional (DIR_LIGHTS) and local (LOCAL_LIGHTS) lights: the
// software rasteriser pays for a light loop with a count read at run time on every pixel, even when it is 0.
#ifndef DIR_LIGHTS
#define DIR_LIGHTS 0
#endif
#ifndef LOCAL_LIGHTS
#define LOCAL_LIGHTS 0
#endif
uniform vec3 u_cameraPos;
uniform vec3 u_ambient;
uniform vec3 u_dirDirection[2];
uniform vec3 u_dirColor[2];
uniform vec4 u_lightPos[4];      // xyz position, w = 1 / range^2
uniform vec4 u_lightColor[4];    // rgb colour times intensity
uniform vec4 u_lightSpot[4];     // xyz direction, w = cos of the outer half-angle (-2 for point lights)
uniform float u_lightSpotInner[4];
uniform vec3 u_skyTop;
uniform vec3 u_skyHorizon;
uniform vec3 u_skyGround;
uniform float u_reflection;
uniform vec4 u_fog;              // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density
uniform vec3 u_fogColor;

float fogAmount(float dist)
{
    if (u_fog.x < 0.5) return 0.0;
    if (u_fog.x < 1.5) return clamp((dist - u_fog.y) / max(u_fog.z - u_fog.y, 0.0001), 0.0, 1.0);
    float d = u_fog.w * dist;
    return u_fog.x < 2.5 ? 1.0 - exp(-d) : 1.0 - exp(-d * d);
}

vec3 skyColor(vec3 dir)
{
    float t = dir.y;
    if (t >= 0.0) return mix(u_skyHorizon, u_skyTop, pow(t, 0.55));
    return mix(u_skyHorizon, u_skyGround, pow(-t, 0.35));
}

// Share and colour of local light i reaching a point (attenuation and spot cone applied).
vec3 localLight(int i, vec3 worldPos, out vec3 L)
{
    vec3 toLight = u_lightPos[i].xyz - worldPos;
    float d2 = dot(toLight, toLight);
    L = toLight * inversesqrt(max(d2, 1e-8));
    float k = clamp(1.0 - d2 * u_lightPos[i].w, 0.0, 1.0);
    float att = k * k;
    if (u_lightSpot[i].w > -1.5)
    {
        float c = dot(-L, u_lightSpot[i].xyz);
        att *= smoothstep(u_lightSpot[i].w, u_lightSpotInner[i], c);
    }
    return u_lightColor[i].rgb * att;
}

// Diffuse light (ambient included) and a Blinn-Phong highlight for a surface; no highlight when shininess is 0.
void sceneLight(vec3 worldPos, vec3 N, vec3 V, float shininess, out vec3 diffuse, out vec3 specular)
{
    diffuse = u_ambient;
    specular = vec3(0.0);
    bool shiny = shininess > 0.0;
    for (int i = 0; i < DIR_LIGHTS; i++)
    {
        vec3 L = -u_dirDirection[i];
        float nl = dot(N, L);
        if (nl <= 0.0) continue;
        diffuse += u_dirColor[i] * nl;
        if (shiny) specular += u_dirColor[i] * pow(max(dot(N, normalize(L + V)), 0.0), shininess);
    }
    for (int i = 0; i < LOCAL_LIGHTS; i++)
    {
        vec3 toLight = u_lightPos[i].xyz - worldPos;
        float d2 = dot(toLight, toLight);
        float k = 1.0 - d2 * u_lightPos[i].w;
        if (k <= 0.0) continue;
        vec3 L;
        vec3 c = localLight(i, worldPos, L);
        float nl = dot(N, L);
        if (nl <= 0.0) continue;
        diffuse += c * nl;
        if (shiny) specular += c * pow(max(dot(N, normalize(L + V)), 0.0), shininess);
    }
}
