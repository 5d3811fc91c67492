// Car body paint: base colour or livery (USE_MAINTEX), metallic flakes under a clear coat, and a
// second colour towards grazing angles (USE_FRESNEL). _LightFactor 0 gives an even studio light.
in vec3 v_worldPos;
in vec3 v_normal;
in vec2 v_uv0;
in vec4 v_color;
#ifdef VERTEX_LIGHT
in vec3 v_diffuse;
in vec3 v_specular;
#endif

uniform sampler2D u_mainTex;
uniform vec4 u_mainTexST;
uniform float u_useMainTex;
uniform float u_useFresnel;
uniform vec4 u_fresnelColor;
uniform float u_fresnelPower;
uniform float u_metallic;
uniform float u_smoothness;
uniform float u_shininess;
uniform float u_lightFactor;

out vec4 o_color;

void main()
{
    vec4 base = v_color;
    if (u_useMainTex > 0.5) base *= texture(u_mainTex, v_uv0 * u_mainTexST.xy + u_mainTexST.zw);
    vec3 N = normalize(v_normal);
    vec3 V = normalize(u_cameraPos - v_worldPos);
    float nv = max(dot(N, V), 0.0);
    if (u_useFresnel > 0.5)
        base.rgb = mix(base.rgb, u_fresnelColor.rgb, clamp(pow(1.0 - nv, max(u_fresnelPower, 0.01)), 0.0, 1.0));

    vec3 specColor = mix(vec3(0.06), base.rgb, u_metallic);
    vec3 diffuseColor = base.rgb * (1.0 - u_metallic * 0.75);
#ifdef VERTEX_LIGHT
    vec3 diffuse = v_diffuse;
    vec3 specular = v_specular;
#else
    vec3 diffuse, specular;
    sceneLight(v_worldPos, N, V, u_shininess, diffuse, specular);
#endif
    vec3 lit = diffuseColor * diffuse + specColor * specular * (0.3 + u_smoothness);
    // Studio light: the colour as picked, softly shaded from above.
    vec3 studio = base.rgb * (0.78 + 0.22 * N.y) + specColor * 0.15;
    vec3 color = mix(studio, lit, clamp(u_lightFactor, 0.0, 1.0));
#ifndef VERTEX_LIGHT
    // Clear coat: the sky mirrored, strongest at grazing angles and on smooth paint.
    float fresnel = 0.04 + 0.96 * pow(1.0 - nv, 5.0);
    vec3 reflected = skyColor(reflect(-V, N)) * u_reflection;
    float coat = u_smoothness * u_smoothness;
    color += reflected * (specColor * u_metallic * 0.6 + vec3(fresnel)) * coat;
#ifdef REFLECTIONS
    // Flakes: a fine sparkle on metallic paint under the brightest light.
    vec3 cell = floor(v_worldPos * 260.0);
    float sparkle = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
    color += specular * step(0.93, sparkle) * u_metallic * 0.5;
#endif
#endif
    float fog = fogAmount(length(u_cameraPos - v_worldPos));
    o_color = vec4(mix(color, u_fogColor, fog), 1.0);
}
