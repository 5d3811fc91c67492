using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Whether an emissive material lights its surroundings; kept for the day-night code, drawing ignores it.</summary>
public enum EmissionLighting { None, Realtime, Baked, EmissiveIsBlack }

/// <summary>Named values: colours, floats, vectors and textures with their scale and offset.</summary>
public class PropertySheet
{
    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> TextureTransforms = new(StringComparer.Ordinal);

    /// <summary>Grows on every change, so caches know to refresh.</summary>
    public int Version { get; private set; }

    protected void Changed() => Version++;

    public void SetColor(string name, Color value) { Colors[name] = value; Changed(); }
    public void SetFloat(string name, float value) { Floats[name] = value; Changed(); }
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) { Vectors[name] = value; Changed(); }

    /// <summary>Sets a texture; null removes it, so the shader's default (white) applies again.</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (value == null) Textures.Remove(name);
        else Textures[name] = value;
        Changed();
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureTransform(name);
        TextureTransforms[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Changed();
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetTextureTransform(name);
        TextureTransforms[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Changed();
    }

    public Vector2 GetTextureScale(string name) { var st = GetTextureTransform(name); return new Vector2(st.X, st.Y); }
    public Vector2 GetTextureOffset(string name) { var st = GetTextureTransform(name); return new Vector2(st.Z, st.W); }

    /// <summary>Scale in xy and offset in zw (1, 1, 0, 0 unless set).</summary>
    internal Vector4 GetTextureTransform(string name) => TextureTransforms.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    internal bool TryGetColor(string name, out Color c) => Colors.TryGetValue(name, out c);
    internal bool TryGetFloat(string name, out float f) => Floats.TryGetValue(name, out f);
    internal bool TryGetVector(string name, out Vector4 v) => Vectors.TryGetValue(name, out v);
    internal bool TryGetTexture(string name, out Texture? t)
    {
        if (Textures.TryGetValue(name, out var found) && found.IsAlive) { t = found; return true; }
        t = null;
        return false;
    }

    /// <summary>Whether this sheet itself sets a value of that name (of any type).</summary>
    public bool Sets(string name) =>
        Colors.ContainsKey(name) || Floats.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);

    internal void CopyValuesFrom(PropertySheet other)
    {
        Colors.Clear(); Floats.Clear(); Vectors.Clear(); Textures.Clear(); TextureTransforms.Clear();
        foreach (var (k, v) in other.Colors) Colors[k] = v;
        foreach (var (k, v) in other.Floats) Floats[k] = v;
        foreach (var (k, v) in other.Vectors) Vectors[k] = v;
        foreach (var (k, v) in other.Textures) Textures[k] = v;
        foreach (var (k, v) in other.TextureTransforms) TextureTransforms[k] = v;
        Changed();
    }

    public void Clear()
    {
        Colors.Clear(); Floats.Clear(); Vectors.Clear(); Textures.Clear(); TextureTransforms.Clear();
        Changed();
    }

    public bool IsEmpty => Colors.Count == 0 && Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0 && TextureTransforms.Count == 0;
}

/// <summary>
/// Per-renderer overrides of material values (such as a random "_Color" for traffic cars) that leave the
/// shared material untouched. <see cref="Renderer.SetPropertyBlock"/> takes a copy.
/// </summary>
public sealed class MaterialPropertyBlock : PropertySheet
{
    public Color GetColor(string name) => TryGetColor(name, out var c) ? c : Color.Clear;
    public float GetFloat(string name) => TryGetFloat(name, out var f) ? f : 0f;
    public Vector4 GetVector(string name) => TryGetVector(name, out var v) ? v : Vector4.Zero;
    public Texture? GetTexture(string name) => TryGetTexture(name, out var t) ? t : null;

    internal MaterialPropertyBlock Snapshot()
    {
        var b = new MaterialPropertyBlock();
        b.CopyValuesFrom(this);
        return b;
    }
}

/// <summary>
/// A shader and its property values and keywords. Unset properties read the shader's defaults; setting a
/// name the shader does not know is kept (a later shader swap may use it).
/// </summary>
public sealed class Material : EngineObject
{
    private Shader _shader;
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;
    private int _ownVersion;
    internal readonly PropertySheet Values = new();
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    public Material(Shader shader, string? name = null)
    {
        _shader = shader;
        Name = name ?? shader.Name;
    }

    /// <summary>A material of the named built-in shader (the standard shader, with an error logged, when unknown).</summary>
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? Shader.Standard) { }

    /// <summary>A copy of another material: shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>Grows on every change of shader, value or keyword.</summary>
    public int Version => Values.Version + _ownVersion;

    private void Changed() => _ownVersion++;

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Changed(); }
    }

    /// <summary>"_Color".</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    /// <summary>"_MainTex"; null removes it.</summary>
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    /// <summary>Draw order: below 2500 opaque, from 2500 sorted back to front; -1 uses the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value; Changed(); }
    }

    public bool IsTransparent => RenderQueue >= 2500 || _shader.IsTransparent;

    public EmissionLighting EmissionLighting { get; set; } = EmissionLighting.EmissiveIsBlack;

    /// <summary>True when the shader declares the property or this material sets it.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name) || Values.Sets(name);

    public void SetColor(string name, Color value) => Values.SetColor(name, value);
    public void SetFloat(string name, float value) => Values.SetFloat(name, value);
    public void SetInt(string name, int value) => Values.SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(name, value);
    /// <summary>Sets a texture; null removes it, so the shader's default (white) applies again.</summary>
    public void SetTexture(string name, Texture? value) => Values.SetTexture(name, value);
    public void SetTextureScale(string name, Vector2 scale) => Values.SetTextureScale(name, scale);
    public void SetTextureOffset(string name, Vector2 offset) => Values.SetTextureOffset(name, offset);
    public Vector2 GetTextureScale(string name) => Values.GetTextureScale(name);
    public Vector2 GetTextureOffset(string name) => Values.GetTextureOffset(name);

    public Color GetColor(string name) =>
        Values.TryGetColor(name, out var c) ? c
        : Values.TryGetVector(name, out var v) ? Color.FromVector4(v)
        : _shader.FindProperty(name) is { } p ? p.DefaultColor : Color.Clear;

    public float GetFloat(string name) =>
        Values.TryGetFloat(name, out var f) ? f : _shader.FindProperty(name) is { } p ? p.DefaultFloat : 0f;

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public Vector4 GetVector(string name) =>
        Values.TryGetVector(name, out var v) ? v
        : Values.TryGetColor(name, out var c) ? c.ToVector4()
        : _shader.FindProperty(name) is { } p ? p.Default : Vector4.Zero;

    public Texture? GetTexture(string name) => Values.TryGetTexture(name, out var t) ? t : null;

    // ---- keywords ----

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Changed(); }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Changed(); }
    public void SetKeyword(string keyword, bool on) { if (on) EnableKeyword(keyword); else DisableKeyword(keyword); }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get => _keywords.Order(StringComparer.Ordinal).ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value) _keywords.Add(k);
            Changed();
        }
    }

    /// <summary>Takes the shader, values, keywords and queue of another material.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        _shader = other._shader;
        Values.CopyValuesFrom(other.Values);
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
        _renderQueue = other._renderQueue;
        EmissionLighting = other.EmissionLighting;
        Changed();
    }

    /// <summary>Frees the material; renderers that still name it draw nothing for that slot.</summary>
    public void Destroy() => MarkDestroyed();

    public override string ToString() => $"Material '{Name}' ({_shader.Name}){(IsAlive ? "" : " (destroyed)")}";
}
