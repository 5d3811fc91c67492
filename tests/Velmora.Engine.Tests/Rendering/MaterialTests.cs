/*
 * Checks how materials store values and keywords on top of a shader's declared properties, and how
 * renderers share, copy and own materials. The first tests compare the built-in shaders with the
 * string names used to set them. The next group works on a material alone: defaults, overrides,
 * textures, keywords, shader swaps and copies. The last group goes through a cube's MeshRenderer,
 * where it matters whether a getter hands out the shared object, a private copy or a fresh array.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class MaterialTests : EngineTest
{
    /// <summary>
    /// Pairs of shader and property name, each run as its own case. A material accepts names its
    /// shader does not declare, so a renamed property would raise no error where it is set; it
    /// shows up here instead.
    /// </summary>
    public static TheoryData<string, string> ShaderProperties => new()
    {
        // The names the look code sets: car paint, the standard surfaces, glass and the effects.
        { ShaderNames.CarPaint, "_MainTex" }, { ShaderNames.CarPaint, "_Color" }, { ShaderNames.CarPaint, "_LightFactor" },
        { ShaderNames.CarPaint, "_Smoothness" }, { ShaderNames.CarPaint, "_Metallic" }, { ShaderNames.CarPaint, "_FresnelPower" },
        { ShaderNames.CarPaint, "_FresnelColor2" },
        { ShaderNames.Standard, "_EmissionColor" }, { ShaderNames.Standard, "_Glossiness" }, { ShaderNames.Standard, "_DetailAlbedoMap" },
        { ShaderNames.Standard, "_FirstTexUVSet" }, { ShaderNames.Standard, "_FlowSpeed" }, { ShaderNames.Glass, "_Color" },
        { ShaderNames.Additive, "_Color" }, { ShaderNames.Particles, "_MainTex" }, { ShaderNames.Unlit, "_FlowSpeed" },
    };

    [Theory]
    [MemberData(nameof(ShaderProperties))]
    public void BuiltInShadersDeclareTheNamesTheGameSets(string shader, string property)
    {
        Assert.True(Shader.Find(shader)!.HasProperty(property));
    }

    [Theory]
    [InlineData(ShaderNames.CarPaint, "USE_MAINTEX")]
    [InlineData(ShaderNames.CarPaint, "USE_FRESNEL")]
    [InlineData(ShaderNames.CarPaint, "_RECEIVE_SHADOWS_OFF")]
    [InlineData(ShaderNames.Standard, "_EMISSION")]
    public void BuiltInShadersListTheKeywordsTheyReadTo(string shader, string keyword)
    {
        Assert.Contains(keyword, Shader.Find(shader)!.Keywords);
    }

    [Theory]
    [InlineData(ShaderNames.StandardLow, ShaderNames.Standard, ShaderNames.StandardHigh)]
    [InlineData(ShaderNames.CarPaintLow, ShaderNames.CarPaint, ShaderNames.CarPaintHigh)]
    public void QualityVariantsReadTheSamePropertiesAndKeywords(string low, string standard, string high)
    {
        var names = new[] { low, standard, high }.Select(n => Shader.Find(n)!).ToArray();
        foreach (var s in names.Skip(1))
        {
            // Sequences are compared in order, so the variants must declare their properties in
            // the same order as well as under the same names. Default values are not compared.
            Assert.Equal(names[0].Properties.Select(p => p.Name), s.Properties.Select(p => p.Name));
            Assert.Equal(names[0].Keywords, s.Keywords);
        }
    }

    [Fact]
    public void UnsetValuesReadTheShadersDefaultsAndSetOnesWin()
    {
        var m = new Material(ShaderNames.CarPaint);
        Assert.Equal(1f, m.GetFloat("_LightFactor"));
        Assert.Equal(Color.White, m.Color);
        // Zero is a real value here: it must override the default of 1 rather than read as unset.
        m.SetFloat("_LightFactor", 0f);
        m.Color = new Color(0.2f, 0.3f, 0.4f);
        Assert.Equal(0f, m.GetFloat("_LightFactor"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), m.GetColor("_Color"));
        // A name the shader does not know is kept for a later shader that may read it.
        Assert.False(m.HasProperty("_PlateBackgroundValue"));
        m.SetFloat("_PlateBackgroundValue", 1f);
        // HasProperty is true for a name the shader declares or one the material has been given. A
        // name that is neither reads as 0, as the next lines show.
        Assert.True(m.HasProperty("_PlateBackgroundValue"));
        Assert.Equal(1f, m.GetFloat("_PlateBackgroundValue"));
        Assert.Equal(0f, m.GetFloat("_Nothing"));
        m.SetVector("_FlowSpeed", new Vector4(1, -2, 0, 0));
        Assert.Equal(new Vector4(1, -2, 0, 0), m.GetVector("_FlowSpeed"));
    }

    [Fact]
    public void TexturesAreRemovedBySettingNone()
    {
        var m = new Material(Shader.Standard);
        var t = new Texture(4, 4);
        m.SetTexture("_DetailAlbedoMap", t);
        m.MainTexture = t;
        m.MainTextureScale = new Vector2(2, 3);
        Assert.Same(t, m.GetTexture("_DetailAlbedoMap"));
        // Setting null removes the texture but not the property, which the shader still declares.
        // The main texture's scale is separate and survives.
        m.SetTexture("_DetailAlbedoMap", null);
        Assert.Null(m.GetTexture("_DetailAlbedoMap"));
        Assert.True(m.HasProperty("_DetailAlbedoMap"));
        Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
        // The material still refers to the destroyed texture, yet the getter reports null, so
        // callers need only a null check.
        t.Destroy();
        Assert.Null(m.MainTexture);
    }

    [Fact]
    public void KeywordsSwitchOnAndOffAndAreListedInOrder()
    {
        var m = new Material(ShaderNames.CarPaint);
        var v = m.Version;
        m.EnableKeyword("USE_FRESNEL");
        m.EnableKeyword("USE_MAINTEX");
        // Enabling a keyword a second time must not list it twice.
        m.EnableKeyword("USE_FRESNEL");
        Assert.True(m.IsKeywordEnabled("USE_FRESNEL"));
        Assert.Equal(new[] { "USE_FRESNEL", "USE_MAINTEX" }, m.ShaderKeywords);
        m.DisableKeyword("USE_FRESNEL");
        m.SetKeyword("_RECEIVE_SHADOWS_OFF", true);
        Assert.Equal(new[] { "USE_MAINTEX", "_RECEIVE_SHADOWS_OFF" }, m.ShaderKeywords);
        // Version has to rise when keywords change, so code that remembers an earlier number can
        // tell that the material differs.
        Assert.True(m.Version > v);
    }

    [Fact]
    public void SwappingTheShaderKeepsValuesAndKeywordsAndCopiesAreIndependent()
    {
        var m = new Material(ShaderNames.StandardHigh);
        m.SetFloat("_Metallic", 0.7f);
        m.EnableKeyword("_EMISSION");
        // Values and keywords belong to the material, not the shader, so moving from the high to
        // the low variant keeps them. This relies on the variants sharing their names, which the
        // quality test above checks.
        m.Shader = Shader.Find(ShaderNames.StandardLow)!;
        Assert.Equal(0.7f, m.GetFloat("_Metallic"));
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        var copy = new Material(m);
        copy.SetFloat("_Metallic", 0.1f);
        // Both kinds of state are changed on the copy, since values and keywords must each be
        // duplicated. The shader itself stays shared by reference.
        copy.DisableKeyword("_EMISSION");
        Assert.Equal(0.7f, m.GetFloat("_Metallic"));
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Same(m.Shader, copy.Shader);
    }

    [Fact]
    public void AnUnknownShaderNameLogsAndFallsBackToStandard()
    {
        // Captures log output for the rest of the test, so the expected error can be inspected.
        // Find answers null for an unknown name, while the Material constructor still yields a
        // usable material.
        using var log = Log.Capture();
        Assert.Null(Shader.Find("Nope/Missing"));
        var m = new Material("Nope/Missing");
        Assert.Same(Shader.Standard, m.Shader);
        Assert.Contains(log.Errors, e => e.Contains("Nope/Missing"));
    }

    [Fact]
    public void RendererMaterialIsAnOwnCopyMadeOnceAndDestroyedWithIt()
    {
        var shared = new Material(Shader.Standard) { Color = Color.Red };
        var o = Primitives.CreateObject(PrimitiveShape.Cube, "Box", shared);
        var r = o.GetComponent<MeshRenderer>()!;
        // The first read of Material makes the copy and puts it in the renderer's slot, so
        // SharedMaterial returns the copy from then on. Code that only wants to look should read
        // SharedMaterial before that happens.
        var own = r.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.SharedMaterial);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        SceneObject.Destroy(o);
        // The renderer owns the copy it made and destroys it with the object. The shared material
        // was supplied from outside and must outlive it, as other renderers may use it.
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void SharedMaterialsAreOnePerSubMeshAndCopiedOnRead()
    {
        var a = new Material(Shader.Standard);
        var b = new Material(ShaderNames.Glass);
        var r = Primitives.CreateObject(PrimitiveShape.Cube).GetComponent<MeshRenderer>()!;
        r.SharedMaterials = new Material?[] { a, b };
        var list = r.SharedMaterials;
        // Writes into the returned array do not reach the renderer; to change a slot, assign a
        // whole array back.
        list[0] = null;
        Assert.Same(a, r.SharedMaterials[0]);
        Assert.Equal(2, r.MaterialCount);
        // Reading Materials copies the slots in the same way as Material does for one, keeping
        // each shader.
        var owned = r.Materials;
        Assert.NotSame(b, owned[1]);
        Assert.Equal(b.Shader, owned[1].Shader);
    }

    [Fact]
    public void PropertyBlocksAreCopiedWhenSetAndReadBackWhole()
    {
        var r = Primitives.CreateObject(PrimitiveShape.Cube).GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        r.SetPropertyBlock(block);
        // The renderer took a snapshot in SetPropertyBlock, so this later change has no effect
        // until the block is set again. One block can thus be reused for many renderers.
        block.SetColor("_Color", Color.Red);
        var back = new MaterialPropertyBlock();
        r.GetPropertyBlock(back);
        Assert.Equal(Color.Green, back.GetColor("_Color"));
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
        // The target still holds green from the earlier read. Reading from a renderer without a
        // block must empty it, or stale values would pass for the renderer's own.
        r.GetPropertyBlock(back);
        Assert.True(back.IsEmpty);
    }
}
