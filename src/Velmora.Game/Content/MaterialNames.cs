/*
 * Holds the string keys that content and materials are matched by, as constants with no lookup or
 * logic of their own. Nearly all values repeat their identifier, but Glass, Water and Fuel do not,
 * so refer to the constant instead of typing its name as text. The values are all different, and
 * must stay so for a name to pick out one material. As constants they are compiled into the code
 * that uses them, so an assembly that refers to them must be rebuilt after a change.
 */
namespace Velmora.Game.Content;

/// <summary>
/// Names of the materials content is drawn with. The car names follow the car look's renderer lists:
/// paint that carries the livery, plain paint, windows, rims, calipers, neon, plates, and the lamp states.
/// </summary>
public static class MaterialNames
{
    // Car look.
    public const string CarPaint = "CarPaint";
    /// <summary>
    /// Begins with the whole of CarPaint, so compare names in full: a prefix test for CarPaint
    /// would match this one too.
    /// </summary>
    public const string CarPaintWithoutTexture = "CarPaintWithoutTexture";
    public const string CarWindows = "CarWindows";
    public const string CarWheels = "CarWheels";
    public const string CarCalipers = "CarCalipers";
    public const string CarNeon = "CarNeon";
    public const string CarPlate = "CarPlate";

    // Lamps: a lit lamp, a lit brake lamp, a dark lamp; headlamps lit and dark.
    public const string LightOn = "LightOn";
    public const string BrakeLightOn = "BrakeLightOn";
    /// <summary>
    /// BrakeLightOff, HeadLightOff and TurnLightOff all end in this text, so a suffix test cannot
    /// single out the plain dark lamp.
    /// </summary>
    public const string LightOff = "LightOff";
    public const string BrakeLightOff = "BrakeLightOff";
    public const string HeadLightOn = "HeadLightOn";
    public const string HeadLightOff = "HeadLightOff";
    public const string TurnLightOff = "TurnLightOff";

    // Other car parts.
    public const string CarTire = "CarTire";
    public const string CarBrakeDisc = "CarBrakeDisc";
    public const string CarTrim = "CarTrim";
    public const string CarChrome = "CarChrome";
    public const string CarInterior = "CarInterior";
    public const string CarDashboard = "CarDashboard";
    public const string CarShadow = "CarShadow";
    public const string SirenRed = "SirenRed";
    public const string SirenBlue = "SirenBlue";
    public const string TaxiSign = "TaxiSign";
    public const string Carbon = "Carbon";
    public const string MinimapMine = "MinimapMine";
    public const string MinimapOther = "MinimapOther";

    // Characters.
    public const string CharacterSkin = "CharacterSkin";
    public const string CharacterEyes = "CharacterEyes";
    public const string CharacterShirt = "CharacterShirt";
    public const string CharacterTrousers = "CharacterTrousers";
    public const string CharacterShoes = "CharacterShoes";
    public const string CharacterHair = "CharacterHair";

    // World.
    public const string Terrain = "Terrain";
    public const string Asphalt = "Asphalt";
    public const string RoadMarkings = "RoadMarkings";
    public const string Pavement = "Pavement";
    public const string Kerb = "Kerb";
    public const string DirtRoad = "DirtRoad";
    public const string Building = "Building";
    public const string BuildingRoof = "BuildingRoof";
    /// <summary>
    /// The value is "WorldGlass", not "Glass"; car windows have their own name, CarWindows.
    /// </summary>
    public const string Glass = "WorldGlass";
    public const string Concrete = "Concrete";
    public const string Metal = "Metal";
    public const string PaintedMetal = "PaintedMetal";
    public const string Container = "Container";
    public const string Foliage = "Foliage";
    public const string Bark = "Bark";
    /// <summary>
    /// The value is "Sea"; a lookup for "Water" would not match it.
    /// </summary>
    public const string Water = "Sea";
    public const string StreetLamp = "StreetLamp";
    public const string LampGlow = "LampGlow";
    /// <summary>
    /// Separate from Kerb, so track and street kerbs can be given different materials.
    /// </summary>
    public const string TrackKerb = "TrackKerb";
    public const string FinishLine = "FinishLine";
    public const string Barrier = "Barrier";
    public const string Hologram = "Hologram";
    /// <summary>
    /// The value is "FuelStation", which differs from the identifier.
    /// </summary>
    public const string Fuel = "FuelStation";
    public const string Prop = "Prop";
}
