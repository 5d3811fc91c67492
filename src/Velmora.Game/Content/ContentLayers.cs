using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.Content;

/// <summary>The object layers the game's content is put on.</summary>
public static class ContentLayers
{
    /// <summary>Buildings, props and other solid world geometry.</summary>
    public const int Default = Layers.Default;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    /// <summary>Drivable ground: terrain, roads, ramps, quays.</summary>
    public const int Ground = 7;
    /// <summary>Breakable props.</summary>
    public const int Obstacles = 9;
    /// <summary>Cars that collide with other players' cars.</summary>
    public const int Car = 11;
    /// <summary>The car body's paint surface that the livery editor's ray hits.</summary>
    public const int Paint = 12;
    /// <summary>Minimap markers, seen only by the map camera.</summary>
    public const int Minimap = 13;
    /// <summary>Cars that pass through other players' cars.</summary>
    public const int NoCollideCar = 14;
    /// <summary>Small scenery that far cameras skip: street lamps, parked cars' visuals.</summary>
    public const int Details = 15;
    /// <summary>Trees: larger than street furniture, so drawn farther.</summary>
    public const int Trees = 16;
    /// <summary>The livery editor's paint canvas and decals, seen only by the canvas camera.</summary>
    public const int LiveryCanvas = 17;

    /// <summary>Drawing distances per layer for the world's perspective cameras (0 = the far clip).</summary>
    public static float[] CullDistances()
    {
        var d = new float[Layers.Count];
        d[Details] = 320f;
        d[Trees] = 650f;
        d[Obstacles] = 260f;
        return d;
    }

    /// <summary>
    /// Names the layers the content uses, leaving any name already given alone, and sets which car layers
    /// collide: a closed car passes through other players' cars, open or closed; open cars hit each other.
    /// </summary>
    public static void Register()
    {
        PhysicsWorld.IgnoreLayerCollision(NoCollideCar, Car);
        PhysicsWorld.IgnoreLayerCollision(NoCollideCar, NoCollideCar);
        Name(Water, "Water");
        Name(Ground, "Ground");
        Name(Obstacles, "Obstacles");
        Name(Car, "Car");
        Name(Paint, "Paint");
        Name(Minimap, "Minimap");
        Name(NoCollideCar, "NoCollideCar");
        Name(Details, "Details");
        Name(Trees, "Trees");
        Name(LiveryCanvas, "LiveryCanvas");
    }

    private static void Name(int layer, string name)
    {
        if (Layers.LayerToName(layer).Length == 0) Layers.SetName(layer, name);
    }
}
