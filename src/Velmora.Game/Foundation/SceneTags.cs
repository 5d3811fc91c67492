namespace Velmora.Game.Foundation;

/// <summary>
/// Every tag a scene object of the game carries, in one place: the code that tags an object and the
/// code that finds it by tag read the same constant.
/// </summary>
public static class SceneTags
{
    // Scene hubs and managers.
    /// <summary>The game scene's reference hub.</summary>
    public const string Managers = "Managers";
    /// <summary>The game scene's start-up component.</summary>
    public const string SpawnManager = "SpawnManager";
    /// <summary>The main menu's manager.</summary>
    public const string MenuManager = "MenuManager";
    /// <summary>The main menu's reference hub of the rewarded and navigation targets.</summary>
    public const string MenuRewardedReferenceManager = "MenuRewardedReferenceManager";
    /// <summary>The persistent music player.</summary>
    public const string MusicManager = "MusicManager";
    public const string ResSet = "ResSet";
    public const string AddressablesRemover = "AddressablesRemover";

    // Cars.
    /// <summary>A car model's root.</summary>
    public const string Car = "Car";
    /// <summary>A car's driving object under its root.</summary>
    public const string DrivingObject = "_Car";
    /// <summary>The car's own trigger that asks for a respawn.</summary>
    public const string RespawnAuto = "RespawnAuto";
    /// <summary>A traffic car's root and driving object.</summary>
    public const string AICar = "AICar";
    /// <summary>The close-pass zone beside a traffic car.</summary>
    public const string SideTrigger = "SideTrigger";

    // World areas, zones and objects.
    public const string City = "City";
    public const string Port = "Port";
    public const string Track = "Track";
    public const string FinishLine = "FinishLine";
    public const string GetPetrol = "GetPetrol";
    public const string Race = "Race";
    public const string DriftArea = "DriftArea";
    public const string Event = "Event";
    public const string TaxiHologram = "TaxiHologram";
    /// <summary>The destination marker of a running taxi mission.</summary>
    public const string TaxiDestination = "TaxiDestination";
    public const string Checkpoint = "Checkpoint";
    public const string SpeedRadar = "SpeedRadar";
    public const string Key = "Key";
    public const string JumpChallenge = "JumpChallange";
    public const string Ad = "Ad";
    public const string CloseCollider = "CloseCollider";
    public const string ObstaclePart = "ObstaclePart";
    public const string SkateReverse = "SkateReverse";
    public const string CarCrashIgnore = "CarCrashIgnore";
    public const string Mainlight = "Mainlight";
    public const string Helicopter = "Helicopter";
    public const string WorldSpaceCanvas = "WorldSpaceCanvas";
    /// <summary>The scene's one spark effect, shared by the cars.</summary>
    public const string Spark = "Spark";
    /// <summary>The tyre squeals, unmuted together when play resumes.</summary>
    public const string SkiddingSound = "SkiddingSound";
}
