/*
 * Builds GLSL programs from embedded sources and gives typed access to their uniforms. World picks
 * a fragment source and a set of defines for a shader and light count, and caches the linked
 * program under that combination; Sky, Post and Bloom are single programs built on first access.
 * All go through Build, which looks up uniform locations and fixes the texture units. Callers then
 * enable a program and pass locations from Loc to the static setters, which ignore -1, so one
 * drawing path can serve programs with different uniforms.
 */
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Material = Velmora.Engine.Rendering.Material;
using Shader = Velmora.Engine.Rendering.Shader;

namespace Velmora.Engine.Backend;

/// <summary>
/// Compiles our GLSL programs (one per shader kind, quality tier and number of lights, made when first
/// drawn) and sets their uniforms.
/// </summary>
internal sealed unsafe class Raylib3DShaders
{
    /// <summary>A linked program with the locations of every uniform our shaders use (-1 when a program lacks one).</summary>
    internal sealed class Program
    {
        public uint Id;
        /// <summary>
        /// Failed programs stay cached as well, so a broken shader is compiled and logged once and
        /// not on each draw.
        /// </summary>
        public bool Failed;
        /// <summary>
        /// GL keeps a program's uniform values while other programs are in use, so last-sent state
        /// can be remembered per program. This class only gives these fields their starting values.
        /// </summary>
        public int CameraStamp = -1;
        public ulong LightKey = ulong.MaxValue;
        public Material? LastMaterial;
        public int LastMaterialVersion = -1;
        public bool LastHadBlock;
        /// <summary>The value u_instanced holds (null until set), so it is sent only when it changes.</summary>
        public bool? Instanced;
        public readonly Dictionary<string, int> Locations = new();

        /// <summary>
        /// Gives -1 for a uniform the linked program lacks, for a name missing from UniformNames,
        /// and for every name of a failed program.
        /// </summary>
        public int Loc(string name) => Locations.TryGetValue(name, out var l) ? l : -1;
    }

    /// <summary>
    /// Only these names are looked up after linking. A new uniform must be added here, or Loc
    /// returns -1 and setting it silently does nothing.
    /// </summary>
    private static readonly string[] UniformNames =
    {
        "u_viewProj", "u_model", "u_color", "u_instanced", "u_cameraPos", "u_ambient", "u_dirDirection", "u_dirColor",
        "u_lightPos", "u_lightColor", "u_lightSpot", "u_lightSpotInner", "u_skyTop", "u_skyHorizon", "u_skyGround",
        "u_reflection", "u_fog", "u_fogColor", "u_mainTex", "u_mainTexST", "u_detailTex", "u_detailTexST", "u_mainUvSet",
        "u_metallic", "u_smoothness", "u_shininess", "u_emission", "u_flow", "u_time", "u_useMainTex", "u_useFresnel",
        "u_fresnelColor", "u_fresnelPower", "u_lightFactor", "u_alphaCut", "u_invViewProj", "u_sunDirection", "u_sunColor",
        "u_scene", "u_bloomTex", "u_texel", "u_distortion", "u_fxaa", "u_bloom", "u_filter", "u_vignetteColor", "u_vignette",
    };

    private readonly Dictionary<(Shader.ProgramKind, int, int, int, bool), Program> _world = new();
    private Program? _sky, _post, _bloom;

    /// <summary>Whether programs of a kind read the scene's lights (the others are built once, without lights).</summary>
    public static bool UsesLights(Shader.ProgramKind kind) =>
        kind is Shader.ProgramKind.Lit or Shader.ProgramKind.CarPaint or Shader.ProgramKind.Glass or Shader.ProgramKind.Particles;

    /// <summary>
    /// The program of a shader for a draw lit by <paramref name="directional"/> directional and
    /// <paramref name="local"/> point and spot lights; <paramref name="detailMap"/> when a lit surface has a
    /// second albedo texture (without one the program skips that texture read on every pixel).
    /// </summary>
    public Program World(Shader shader, int directional, int local, bool detailMap)
    {
        // Inputs the program does not read are cleared before the key is made, so they cannot
        // cause extra compiles. An Additive draw with 1 directional and 4 local lights shares the
        // program keyed 0, 0, false.
        if (!UsesLights(shader.Kind)) directional = local = 0;
        detailMap &= shader.Kind == Shader.ProgramKind.Lit;
        var key = (shader.Kind, shader.Tier, directional, local, detailMap);
        if (_world.TryGetValue(key, out var p)) return p;
        var (frag, defines) = shader.Kind switch
        {
            Shader.ProgramKind.Lit => ("lit.frag", "#define MAIN_UV\n" + TierDefines(shader.Tier)),
            Shader.ProgramKind.CarPaint => ("carpaint.frag", TierDefines(shader.Tier)),
            Shader.ProgramKind.Glass => ("glass.frag", ""),
            Shader.ProgramKind.Additive => ("unlit.frag", "#define ADDITIVE\n"),
            Shader.ProgramKind.Particles => ("unlit.frag", "#define LIT_PARTICLES\n"),
            _ => ("unlit.frag", ""),
        };
        // Light counts are compiled in as constants. A Lit shader of tier 2 with 1 directional
        // light, 3 local lights and a detail map gets MAIN_UV, REFLECTIONS, DIR_LIGHTS 1,
        // LOCAL_LIGHTS 3 and DETAIL_MAP.
        p = Build("world.vert", frag, defines + $"#define DIR_LIGHTS {directional}\n#define LOCAL_LIGHTS {local}\n" + (detailMap ? "#define DETAIL_MAP\n" : ""));
        _world[key] = p;
        return p;
    }

    /// <summary>
    /// Tier 1, like any number other than 0 and 2, adds no define and uses the shader's default
    /// path.
    /// </summary>
    private static string TierDefines(int tier) => tier switch
    {
        0 => "#define VERTEX_LIGHT\n",
        2 => "#define REFLECTIONS\n",
        _ => "",
    };

    /// <summary>
    /// Compiled on first access, so that access needs a current GL context.
    /// </summary>
    public Program Sky => _sky ??= Build("sky.vert", "sky.frag", "");
    public Program Post => _post ??= Build("fullscreen.vert", "post.frag", "");
    public Program Bloom => _bloom ??= Build("fullscreen.vert", "bloom.frag", "");

    private static Program Build(string vertex, string fragment, string defines)
    {
        var common = Source("common.glsl");
        // GLSL wants the version directive first, and the defines must precede the common code and
        // the shader that may test them. Both stages get the same defines.
        var vs = "#version 330\n" + defines + common + "\n" + Source(vertex);
        var fs = "#version 330\n" + defines + common + "\n" + Source(fragment);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        var p = new Program { Id = shader.Id };
        // Raylib falls back to its default shader when compiling fails, so that id counts as a
        // failure too. It belongs to Raylib, which is why Unload skips failed programs.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            p.Failed = true;
            Log.Error($"Shader {vertex} + {fragment} {defines.Trim()} did not compile; its surfaces are not drawn.");
            return p;
        }
        foreach (var name in UniformNames) p.Locations[name] = Raylib.GetShaderLocation(shader, name);
        // Uniform calls act on the enabled program, so it is enabled for the sampler setup and
        // disabled after. A caller must enable the program itself before drawing.
        Rlgl.EnableShader(p.Id);
        // Samplers hold texture unit numbers and keep them for the program's life, so they are set
        // once. Names the program lacks are skipped, which lets u_mainTex and u_scene both be
        // given unit 0.
        SetInt(p.Loc("u_mainTex"), 0);
        SetInt(p.Loc("u_detailTex"), 1);
        SetInt(p.Loc("u_scene"), 0);
        SetInt(p.Loc("u_bloomTex"), 1);
        Rlgl.DisableShader();
        return p;
    }

    /// <summary>
    /// Reads a source embedded in the assembly. A missing one throws, unlike a compile error, which
    /// only marks the program as failed.
    /// </summary>
    private static string Source(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Velmora.Shaders." + name)
            ?? throw new InvalidOperationException($"Shader source {name} is missing from the engine.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public void Unload()
    {
        // Sky, Post and Bloom may be null if never used; the pattern below rejects null as well as
        // failed programs.
        foreach (var p in _world.Values.Append(_sky).Append(_post).Append(_bloom))
            if (p is { Failed: false, Id: not 0 }) Rlgl.UnloadShaderProgram(p.Id);
        // Emptying the caches means a later request compiles again and does not return a deleted
        // program.
        _world.Clear();
        _sky = _post = _bloom = null;
    }

    // ---- uniform setters (the program must be enabled) ----

    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    /// <summary>
    /// The argument is a by-value copy on the stack, so its address can be passed on without
    /// pinning.
    /// </summary>
    public static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, Color c) => Set(loc, c.ToVector4());
    /// <summary>
    /// Drops alpha, for colours declared as vec3 in the shader.
    /// </summary>
    public static void SetRgb(int loc, Color c) => Set(loc, new Vector3(c.R, c.G, c.B));
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Raylib3DSpace.ToUniform(m)); }

    /// <summary>
    /// Sends a whole uniform array from its first element. An empty span sends nothing, so the
    /// array keeps its earlier values and the shader needs a count from elsewhere.
    /// </summary>
    public static void Set(int loc, ReadOnlySpan<Vector3> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector3* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec3, values.Length);
    }

    public static void Set(int loc, ReadOnlySpan<Vector4> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>
    /// The length counts separate floats, so this fills a float array and not a vector.
    /// </summary>
    public static void Set(int loc, ReadOnlySpan<float> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (float* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Float, values.Length);
    }
}
