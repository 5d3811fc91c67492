/*
 * Builds spoiler meshes in code from boxes and one prism, in metres, with height above the lid on
 * Y and the car's rear towards negative Z. Callers come in either with a factory-fitted wing kind
 * or with a zero-based catalogue id, and both routes end in the same private shape builders. Each
 * builder fills a fresh MeshBuilder, so calls share no state.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Cars;

/// <summary>Spoiler shapes. Each is built for a boot 1.85 m wide with its origin on the lid's top centre; the mount scales it to the car.</summary>
public static class SpoilerMeshes
{
    /// <summary>The catalogue spoilers by id (spoiler k is loaded from the address "Spoiler" + (k + 1)).</summary>
    public static readonly string[] CatalogueNames = { "Lip", "Ducktail", "GT Wing", "Swan Neck", "Rally Wing", "Twin Plane" };

    public static int Count => CatalogueNames.Length;

    /// <summary>
    /// Id 0 gives "Spoiler1" and id 5 gives "Spoiler6". The id is not range-checked here.
    /// </summary>
    public static string Address(int spoilerId) => "Spoiler" + (spoilerId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Any value without a shape here throws, so callers must rule out a car with no wing first.
    /// </summary>
    public static Mesh ForStockWing(StockWing wing) => wing switch
    {
        StockWing.Lip => Lip(),
        StockWing.Ducktail => Ducktail(),
        StockWing.Wing => GtWing(0.26f, 0.3f),
        _ => throw new ArgumentOutOfRangeException(nameof(wing), wing, "No stock wing."),
    };

    public static Mesh Catalogue(int spoilerId) => spoilerId switch
    {
        0 => Lip(),
        1 => Ducktail(),
        2 => GtWing(0.28f, 0.32f),
        3 => SwanNeck(),
        4 => GtWing(0.45f, 0.42f),
        5 => TwinPlane(),
        _ => throw new ArgumentOutOfRangeException(nameof(spoilerId), spoilerId, null),
    };

    private static Mesh Lip()
    {
        var b = new MeshBuilder();
        var rot = Rotation.Euler(-12f, 0f, 0f);
        b.Box(0, new Vector3(0, 0.025f, -0.05f), new Vector3(1.5f, 0.03f, 0.14f), rot);
        return b.ToMesh("SpoilerLip");
    }

    private static Mesh Ducktail()
    {
        var b = new MeshBuilder();
        // A swept-up tail across the lid: a wedge rising towards the back.
        var profile = new[] { new Vector2(0.12f, -0.01f), new Vector2(-0.18f, -0.01f), new Vector2(-0.2f, 0.09f) };
        b.Prism(0, profile, -0.72f, 0.72f);
        return b.ToMesh("SpoilerDucktail");
    }

    /// <summary>
    /// The posts are centred at half the height and are as tall as it, so they run from the lid to
    /// the blade's centre: 0 to 0.45 for the tallest wing. End plates overhang the chord by 0.03 at
    /// each end.
    /// </summary>
    private static Mesh GtWing(float height, float chord)
    {
        var b = new MeshBuilder();
        var tilt = Rotation.Euler(-9f, 0f, 0f);
        b.Box(0, new Vector3(0, height, -0.08f), new Vector3(1.62f, 0.035f, chord), tilt);
        foreach (var x in new[] { -0.78f, 0.78f })
            b.Box(0, new Vector3(x, height + 0.03f, -0.08f), new Vector3(0.02f, 0.14f, chord + 0.06f));
        foreach (var x in new[] { -0.45f, 0.45f })
            b.Box(0, new Vector3(x, height * 0.5f, -0.04f), new Vector3(0.04f, height, 0.12f));
        return b.ToMesh("SpoilerWing");
    }

    private static Mesh SwanNeck()
    {
        var b = new MeshBuilder();
        b.Box(0, new Vector3(0, 0.34f, -0.12f), new Vector3(1.6f, 0.035f, 0.3f), Rotation.Euler(-7f, 0f, 0f));
        foreach (var x in new[] { -0.42f, 0.42f })
        {
            b.Box(0, new Vector3(x, 0.2f, 0.02f), new Vector3(0.035f, 0.4f, 0.08f), Rotation.Euler(-25f, 0f, 0f));
        }
        foreach (var x in new[] { -0.8f, 0.8f })
            b.Box(0, new Vector3(x, 0.36f, -0.12f), new Vector3(0.02f, 0.16f, 0.36f));
        return b.ToMesh("SpoilerSwanNeck");
    }

    private static Mesh TwinPlane()
    {
        var b = new MeshBuilder();
        b.Box(0, new Vector3(0, 0.3f, -0.1f), new Vector3(1.58f, 0.03f, 0.26f), Rotation.Euler(-6f, 0f, 0f));
        b.Box(0, new Vector3(0, 0.38f, -0.2f), new Vector3(1.58f, 0.03f, 0.16f), Rotation.Euler(-22f, 0f, 0f));
        // These plates span heights 0.23 to 0.43, enclosing both planes, while the posts below
        // stop at 0.3, the lower plane's centre.
        foreach (var x in new[] { -0.79f, 0.79f })
            b.Box(0, new Vector3(x, 0.33f, -0.12f), new Vector3(0.02f, 0.2f, 0.4f));
        foreach (var x in new[] { -0.5f, 0.5f })
            b.Box(0, new Vector3(x, 0.15f, -0.05f), new Vector3(0.04f, 0.3f, 0.1f));
        return b.ToMesh("SpoilerTwinPlane");
    }
}
