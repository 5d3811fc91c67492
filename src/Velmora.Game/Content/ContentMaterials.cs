/*
 * Turns a material name into a configured material. Get keeps one shared instance per name and
 * hands it to all callers, while ForCar makes a fresh copy on each call when it has car data and
 * the name is in PerCar, and otherwise falls back to Get. Both go through Create, whose switch
 * picks the surface values and passes them to small helpers that choose the shader and set its
 * properties. The cache is guarded by a lock, and Clear empties it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Garage;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content;

/// <summary>
/// The materials content is drawn with, by name. World materials are shared by everything that uses them;
/// the car look's materials (paint, calipers, neon) are made per car model with the car's factory colours,
/// and each renderer's own instance is made when the look first changes it.
/// </summary>
public static class ContentMaterials
{
    /// <summary>
    /// Shared materials by name. Copies made for one car never enter it, and an entry may outlive
    /// its material, which is why Get checks IsAlive. Touch it only while holding Lock.
    /// </summary>
    private static readonly Dictionary<string, Material> Shared = new();
    /// <summary>
    /// Held by Get while it looks up, creates and stores, so two threads asking for the same name
    /// cannot each make a material. Create must therefore stay free of waits on another thread that
    /// needs this lock.
    /// </summary>
    private static readonly object Lock = new();

    /// <summary>The materials whose colour belongs to one car; the rest are shared between all cars.</summary>
    public static readonly HashSet<string> PerCar = new() { M.CarPaint, M.CarPaintWithoutTexture, M.CarCalipers, M.CarNeon, M.CarWheels };

    /// <summary>
    /// Callers receive the same instance, so changing a property on it changes everything drawn
    /// with that material. An unknown name does not fail; it is cached as magenta like any other.
    /// </summary>
    public static Material Get(string name)
    {
        lock (Lock)
        {
            // A destroyed material can still be in the dictionary. It is treated as missing, and
            // the new one replaces it under the same name.
            if (Shared.TryGetValue(name, out var m) && m.IsAlive) return m;
            // No car is passed, so even paint, calipers and neon get their fallback colours here.
            m = Create(name, null);
            Shared[name] = m;
            return m;
        }
    }

    /// <summary>A car model's material: its own copy for the look's materials, the shared one otherwise.</summary>
    public static Material ForCar(string name, CarData? data) => data != null && PerCar.Contains(name) ? Create(name, data) : Get(name);

    /// <summary>
    /// Only the paint, caliper and neon cases read the car; a null car selects the fixed colour.
    /// Neon also picks its blending: a car with isNeon set gets its neon colour at alpha 0.5 on the
    /// additive shader, otherwise black at 0.7 on the transparent one, since black added to a
    /// picture would not show. A name without a case becomes magenta, which makes a forgotten entry
    /// easy to spot.
    /// </summary>
    private static Material Create(string name, CarData? car) => name switch
    {
        // Car look.
        M.CarPaint => Paint(name, car?.defaultColor ?? Color.FromRgba32(0xB0342AFF), 0.55f, 0.82f),
        M.CarPaintWithoutTexture => Paint(name, car?.defaultColor ?? Color.FromRgba32(0xB0342AFF), 0.55f, 0.82f),
        M.CarWindows => Glass(name, new Color(0.06f, 0.08f, 0.1f, 0.72f)),
        M.CarWheels => Lit(name, Color.FromRgba32(0xC8CCD0FF), 0.9f, 0.75f),
        M.CarCalipers => Lit(name, car?.defaultCaliperColor ?? Color.FromRgba32(0x2A2A2AFF), 0.3f, 0.6f),
        M.CarNeon => Additive(name, car is { isNeon: true } ? car.defaultNeonColor.WithAlpha(0.5f) : new Color(0f, 0f, 0f, 0.7f), transparent: !(car?.isNeon ?? false)),
        M.CarPlate => Textured(name, "Plate", Color.White, 0f, 0.3f),
        M.CarTire => Lit(name, Color.FromRgba32(0x1A1A1AFF), 0f, 0.25f),
        M.CarBrakeDisc => Lit(name, Color.FromRgba32(0x77787AFF), 0.8f, 0.45f),
        M.CarTrim => Lit(name, Color.FromRgba32(0x161718FF), 0.1f, 0.35f),
        M.CarChrome => Lit(name, Color.FromRgba32(0xD9DCE0FF), 1f, 0.88f),
        M.CarInterior => Lit(name, Color.FromRgba32(0x2A2B2EFF), 0f, 0.2f),
        M.CarDashboard => Lit(name, Color.FromRgba32(0x1C1D20FF), 0.1f, 0.3f),
        M.CarShadow => UnlitAlpha(name, new Color(0f, 0f, 0f, 0.45f)),
        M.Carbon => Lit(name, Color.FromRgba32(0x1C1C1EFF), 0.4f, 0.7f),
        M.MinimapMine => Unlit(name, Color.FromRgba32(0x2BD96BFF)),
        M.MinimapOther => Unlit(name, Color.FromRgba32(0xE0463AFF)),
        M.SirenRed => Glow(name, new Color(0.9f, 0.05f, 0.05f), 0.4f),
        M.SirenBlue => Glow(name, new Color(0.05f, 0.2f, 0.95f), 0.4f),
        M.TaxiSign => Glow(name, Color.FromRgba32(0xF2C230FF), 0.6f),

        // Lamps: lit and dark states.
        M.LightOn => Glow(name, new Color(1f, 0.55f, 0.1f), 3f),
        M.BrakeLightOn => Glow(name, new Color(1f, 0.04f, 0.03f), 3.5f),
        M.LightOff => Lit(name, new Color(0.35f, 0.03f, 0.03f), 0.2f, 0.85f),
        M.BrakeLightOff => Lit(name, new Color(0.35f, 0.03f, 0.03f), 0.2f, 0.85f),
        M.TurnLightOff => Lit(name, new Color(0.55f, 0.32f, 0.05f), 0.2f, 0.85f),
        M.HeadLightOn => Glow(name, new Color(1f, 0.97f, 0.9f), 4f),
        M.HeadLightOff => Lit(name, new Color(0.82f, 0.84f, 0.86f), 0.6f, 0.92f),

        // Characters.
        M.CharacterSkin => Lit(name, Color.FromRgba32(0xD9A88AFF), 0f, 0.3f),
        M.CharacterEyes => Lit(name, Color.FromRgba32(0xE6EAEEFF), 0f, 0.8f),
        M.CharacterShirt => Lit(name, Color.FromRgba32(0x2F5D8CFF), 0f, 0.2f),
        M.CharacterTrousers => Lit(name, Color.FromRgba32(0x2B2B33FF), 0f, 0.2f),
        M.CharacterShoes => Lit(name, Color.FromRgba32(0x1B1B1BFF), 0f, 0.4f),
        M.CharacterHair => Lit(name, Color.FromRgba32(0x3B2A1EFF), 0f, 0.35f),

        // World.
        M.Terrain => Textured(name, "Grass", Color.White, 0f, 0.1f),
        M.Asphalt => Textured(name, "Asphalt", Color.White, 0f, 0.3f),
        M.RoadMarkings => Lit(name, Color.White, 0f, 0.3f),
        M.Pavement => Textured(name, "Pavement", Color.White, 0f, 0.2f),
        M.Kerb => Textured(name, "Concrete", new Color(0.85f, 0.85f, 0.83f), 0f, 0.2f),
        M.DirtRoad => Textured(name, "Dirt", Color.White, 0f, 0.05f),
        M.Building => Textured(name, "Facade", Color.White, 0.05f, 0.45f),
        M.BuildingRoof => Textured(name, "Concrete", new Color(0.55f, 0.55f, 0.57f), 0f, 0.2f),
        M.Glass => Glass(name, new Color(0.2f, 0.3f, 0.4f, 0.5f)),
        M.Concrete => Textured(name, "Concrete", Color.White, 0f, 0.2f),
        M.Metal => Lit(name, Color.FromRgba32(0x8C9096FF), 0.85f, 0.5f),
        M.PaintedMetal => Lit(name, Color.White, 0.3f, 0.5f),
        M.Container => Textured(name, "Container", Color.White, 0.3f, 0.4f),
        M.Foliage => Textured(name, "Foliage", Color.White, 0f, 0.15f),
        M.Bark => Textured(name, "Bark", Color.White, 0f, 0.1f),
        M.Water => Sea(name),
        M.StreetLamp => Lit(name, Color.FromRgba32(0x3E4145FF), 0.6f, 0.45f),
        M.LampGlow => Glow(name, new Color(1f, 0.85f, 0.6f), 0.15f),
        M.TrackKerb => Lit(name, Color.White, 0f, 0.35f),
        M.FinishLine => Textured(name, "Checker", Color.White, 0f, 0.3f),
        M.Barrier => Lit(name, Color.FromRgba32(0xC9CDD2FF), 0.8f, 0.6f),
        M.Hologram => Additive(name, new Color(0.25f, 0.85f, 1f, 0.65f), transparent: false),
        M.Fuel => Lit(name, Color.FromRgba32(0xD8322BFF), 0.2f, 0.5f),
        M.Prop => Lit(name, Color.White, 0f, 0.35f),
        _ => Lit(name, Color.Magenta, 0f, 0.5f),
    };

    /// <summary>
    /// The base for Textured and Glow as well, so a change here reaches nearly every surface.
    /// Metallic and smoothness are given between 0 and 1.
    /// </summary>
    private static Material Lit(string name, Color color, float metallic, float smoothness)
    {
        var m = new Material(Shader.Standard, name) { Color = color };
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    /// <summary>
    /// The colour tints the texture: white leaves it as it is, and a darker value lets one image
    /// serve several materials, as "Concrete" does for kerbs, roofs and plain concrete.
    /// </summary>
    private static Material Textured(string name, string texture, Color color, float metallic, float smoothness)
    {
        var m = Lit(name, color, metallic, smoothness);
        m.MainTexture = ContentTextures.Get(texture);
        return m;
    }

    private static Material Paint(string name, Color color, float metallic, float smoothness)
    {
        // Falls back to the standard shader when the car paint shader cannot be found, so a body
        // is still drawn with its colour, metallic and smoothness.
        var m = new Material(Shader.Find(ShaderNames.CarPaint) ?? Shader.Standard, name) { Color = color };
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Smoothness", smoothness);
        m.SetFloat("_LightFactor", 1f);
        m.SetFloat("_FresnelPower", 3f);
        return m;
    }

    /// <summary>
    /// The tint's alpha sets how much shows through: car windows at 0.72 are more opaque than
    /// building glass at 0.5. If the glass shader is not found, the standard one is used.
    /// </summary>
    private static Material Glass(string name, Color tint)
    {
        var m = new Material(Shader.Find(ShaderNames.Glass) ?? Shader.Standard, name) { Color = tint };
        m.SetFloat("_Smoothness", 0.92f);
        return m;
    }

    /// <summary>A surface that gives off light: emission on, the colour times <paramref name="strength"/>.</summary>
    private static Material Glow(string name, Color color, float strength)
    {
        // The surface keeps its ordinary lit colour, and the emission below comes on top of it.
        var m = Lit(name, color, 0f, 0.8f);
        m.EnableKeyword("_EMISSION");
        // Strength is a plain multiplier and may push channels past 1: the lit brake lamp's red
        // becomes 1 × 3.5 = 3.5, while LampGlow at 0.15 gives only a faint light.
        m.SetColor("_EmissionColor", color * strength);
        return m;
    }

    /// <summary>
    /// Ignores scene lighting, so the minimap markers keep the same green and red whatever the
    /// light in the world.
    /// </summary>
    private static Material Unlit(string name, Color color) => new(Shader.Unlit, name) { Color = color };

    /// <summary>
    /// For flat colours that let the ground show through, such as the blob shadow at alpha 0.45.
    /// Without the transparent shader it falls back to plain unlit.
    /// </summary>
    private static Material UnlitAlpha(string name, Color color) =>
        new(Shader.Find(ShaderNames.UnlitTransparent) ?? Shader.Unlit, name) { Color = color };

    /// <summary>
    /// Despite the name, the flag decides the blending: true asks for the alpha-blended shader,
    /// false for the additive one that brightens what lies behind. Unlit neon needs the first, the
    /// hologram the second.
    /// </summary>
    private static Material Additive(string name, Color color, bool transparent) =>
        new(Shader.Find(transparent ? ShaderNames.UnlitTransparent : ShaderNames.Additive) ?? Shader.Unlit, name) { Color = color };

    /// <summary>
    /// An ordinary textured surface plus a flow vector. The two speeds differ, 0.01 and 0.006, so
    /// the drift is not along a diagonal of equal parts.
    /// </summary>
    private static Material Sea(string name)
    {
        var m = Textured(name, "Water", Color.FromRgba32(0x2E6E8EFF), 0.1f, 0.9f);
        m.SetVector("_FlowSpeed", new Vector4(0.01f, 0.006f, 0f, 0f));
        return m;
    }

    /// <summary>
    /// Only forgets the shared materials; it does not destroy them. Objects already holding one
    /// keep it, while the next Get builds a new instance, so old and new users no longer share
    /// changes.
    /// </summary>
    internal static void Clear()
    {
        lock (Lock) Shared.Clear();
    }
}
