using System.Numerics;

namespace Velmora.Engine.Rendering;

public enum ShaderPropertyType { Color, Float, Vector, Texture }

/// <summary>How a surface is combined with what is behind it.</summary>
public enum SurfaceBlend { Opaque, Alpha, Additive }

public enum CullMode { Back, Off }

/// <summary>A property a shader reads, with the value it uses when the material does not set one.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, string Description)
{
    public Color DefaultColor => Color.FromVector4(Default);
    public float DefaultFloat => Default.X;
}

/// <summary>The names of the built-in shaders; find them with <see cref="Shader.Find"/>.</summary>
public static class ShaderNames
{
    /// <summary>Lit surface: diffuse, a metallic/smoothness highlight, emission, fog.</summary>
    public const string Standard = "Velmora/Standard";
    /// <summary>Lit per vertex, no highlight: for the lowest quality levels and distant scenery.</summary>
    public const string StandardLow = "Velmora/Standard Low";
    /// <summary>Lit per pixel with sky reflections on metallic surfaces.</summary>
    public const string StandardHigh = "Velmora/Standard High";
    /// <summary>Car body: base colour or livery texture, metallic flakes, optional fresnel second colour.</summary>
    public const string CarPaint = "Velmora/Car Paint";
    public const string CarPaintLow = "Velmora/Car Paint Low";
    public const string CarPaintHigh = "Velmora/Car Paint High";
    /// <summary>Tinted see-through glass; "_Color" alpha is the opacity.</summary>
    public const string Glass = "Velmora/Glass";
    public const string Unlit = "Velmora/Unlit";
    public const string UnlitTransparent = "Velmora/Unlit Transparent";
    /// <summary>Adds light: lamps, neon, flames, sparks.</summary>
    public const string Additive = "Velmora/Additive";
    /// <summary>Alpha-blended particles such as smoke.</summary>
    public const string Particles = "Velmora/Particles";
    /// <summary>Sprites and world text: unlit, alpha blended, both sides.</summary>
    public const string Sprite = "Velmora/Sprite";
}

/// <summary>
/// A built-in surface program chosen by name. A material names its shader and keeps its property values
/// when the shader is swapped, so the quality code can move materials between the low, standard and high
/// variants, which read the same property names.
/// </summary>
public sealed class Shader
{
    internal enum ProgramKind { Lit, CarPaint, Glass, Unlit, Additive, Particles, Sprite }

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> _byName;

    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private Shader(string name, ProgramKind kind, int tier, SurfaceBlend blend, CullMode cull, ShaderProperty[] properties, string[] keywords)
    {
        Name = name;
        Kind = kind;
        Tier = tier;
        Blend = blend;
        Cull = cull;
        DepthWrite = blend == SurfaceBlend.Opaque;
        RenderQueue = blend == SurfaceBlend.Opaque ? OpaqueQueue : TransparentQueue;
        Properties = properties;
        Keywords = keywords;
        _byName = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public SurfaceBlend Blend { get; }
    public CullMode Cull { get; }
    public bool DepthWrite { get; }
    public int RenderQueue { get; }
    public bool IsTransparent => Blend != SurfaceBlend.Opaque;
    public IReadOnlyList<ShaderProperty> Properties { get; }
    /// <summary>Keywords the program reacts to (any keyword can be set on a material; others are ignored).</summary>
    public IReadOnlyList<string> Keywords { get; }

    internal ProgramKind Kind { get; }
    /// <summary>0 low, 1 standard, 2 high.</summary>
    internal int Tier { get; }

    public bool HasProperty(string name) => _byName.ContainsKey(name);
    public ShaderProperty? FindProperty(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The built-in shader of this name, or null (with an error logged) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (Registry.TryGetValue(name, out var s)) return s;
        Log.Error($"Shader '{name}' not found.");
        return null;
    }

    public static IReadOnlyCollection<Shader> All => Registry.Values;

    public static Shader Standard => Registry[ShaderNames.Standard];
    public static Shader Unlit => Registry[ShaderNames.Unlit];
    public static Shader Sprite => Registry[ShaderNames.Sprite];

    public override string ToString() => Name;

    // ---- the built-in table ----

    private static ShaderProperty Col(string n, Color c, string d) => new(n, ShaderPropertyType.Color, c.ToVector4(), d);
    private static ShaderProperty Num(string n, float v, string d) => new(n, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0), d);
    private static ShaderProperty Vec(string n, Vector4 v, string d) => new(n, ShaderPropertyType.Vector, v, d);
    private static ShaderProperty Tex(string n, string d) => new(n, ShaderPropertyType.Texture, Vector4.One, d);

    static Shader()
    {
        ShaderProperty[] standard =
        {
            Col("_Color", Color.White, "albedo tint"),
            Tex("_MainTex", "albedo texture"),
            Tex("_DetailAlbedoMap", "second albedo texture, multiplied in"),
            Num("_FirstTexUVSet", 0, "texture coordinate set of _MainTex: 0 uv0, 1 uv1"),
            Num("_Metallic", 0, "0 dielectric .. 1 metal"),
            Num("_Smoothness", 0.5f, "0 rough .. 1 mirror"),
            Num("_Glossiness", 0.5f, "smoothness under its other name; wins when set"),
            Col("_EmissionColor", Color.Black, "added light, shown while _EMISSION is on"),
            Vec("_FlowSpeed", Vector4.Zero, "texture scroll in uv per second (x, y)"),
        };
        string[] standardKeywords = { "_EMISSION" };
        Add(new(ShaderNames.Standard, ProgramKind.Lit, 1, SurfaceBlend.Opaque, CullMode.Back, standard, standardKeywords));
        Add(new(ShaderNames.StandardLow, ProgramKind.Lit, 0, SurfaceBlend.Opaque, CullMode.Back, standard, standardKeywords));
        Add(new(ShaderNames.StandardHigh, ProgramKind.Lit, 2, SurfaceBlend.Opaque, CullMode.Back, standard, standardKeywords));

        ShaderProperty[] paint =
        {
            Col("_Color", Color.White, "body colour (white under a livery)"),
            Tex("_MainTex", "livery texture on uv0, shown while USE_MAINTEX is on"),
            Num("_Metallic", 0.5f, "metal flake amount"),
            Num("_Smoothness", 0.7f, "clear-coat smoothness"),
            Num("_LightFactor", 1f, "1 lit by the scene's lights, 0 an even studio light"),
            Num("_FresnelPower", 3f, "fresnel exponent of the second colour"),
            Col("_FresnelColor2", Color.White, "colour at grazing angles, shown while USE_FRESNEL is on"),
        };
        string[] paintKeywords = { "USE_MAINTEX", "USE_FRESNEL", "_RECEIVE_SHADOWS_OFF" };
        Add(new(ShaderNames.CarPaint, ProgramKind.CarPaint, 1, SurfaceBlend.Opaque, CullMode.Back, paint, paintKeywords));
        Add(new(ShaderNames.CarPaintLow, ProgramKind.CarPaint, 0, SurfaceBlend.Opaque, CullMode.Back, paint, paintKeywords));
        Add(new(ShaderNames.CarPaintHigh, ProgramKind.CarPaint, 2, SurfaceBlend.Opaque, CullMode.Back, paint, paintKeywords));

        Add(new(ShaderNames.Glass, ProgramKind.Glass, 1, SurfaceBlend.Alpha, CullMode.Off, new[]
        {
            Col("_Color", new Color(0.1f, 0.12f, 0.14f, 0.6f), "tint; alpha is the opacity"),
            Tex("_MainTex", "dirt or print texture"),
            Num("_Smoothness", 0.92f, "sharpness of reflections"),
        }, Array.Empty<string>()));

        ShaderProperty[] unlit =
        {
            Col("_Color", Color.White, "colour (values above 1 glow brighter)"),
            Tex("_MainTex", "texture"),
            Vec("_FlowSpeed", Vector4.Zero, "texture scroll in uv per second (x, y)"),
        };
        Add(new(ShaderNames.Unlit, ProgramKind.Unlit, 1, SurfaceBlend.Opaque, CullMode.Back, unlit, Array.Empty<string>()));
        Add(new(ShaderNames.UnlitTransparent, ProgramKind.Unlit, 1, SurfaceBlend.Alpha, CullMode.Off, unlit, Array.Empty<string>()));
        Add(new(ShaderNames.Additive, ProgramKind.Additive, 1, SurfaceBlend.Additive, CullMode.Off, unlit, Array.Empty<string>()));
        Add(new(ShaderNames.Particles, ProgramKind.Particles, 1, SurfaceBlend.Alpha, CullMode.Off, new[]
        {
            Col("_Color", Color.White, "tint"),
            Tex("_MainTex", "particle texture (a soft dot when none)"),
        }, Array.Empty<string>()));
        Add(new(ShaderNames.Sprite, ProgramKind.Sprite, 1, SurfaceBlend.Alpha, CullMode.Off, new[]
        {
            Col("_Color", Color.White, "tint"),
            Tex("_MainTex", "sprite or glyph texture"),
        }, Array.Empty<string>()));
    }

    private static void Add(Shader s) => Registry[s.Name] = s;
}
