namespace Velmora.Game.Content.World;

/// <summary>Collider groups of the world's static geometry.</summary>
public static class ColliderGroups
{
    /// <summary>Drivable surfaces (layer Ground).</summary>
    public const string Ground = "Ground";
    /// <summary>Drivable dirt: the Dirt physics material.</summary>
    public const string Dirt = "Dirt";
    /// <summary>Walls, buildings, trees: solid world (layer Default).</summary>
    public const string Solid = "Solid";
    /// <summary>Guard rails whose scrapes do not count as crashes.</summary>
    public const string Rails = "Rails";
    /// <summary>The banked bowl: the camera follows the car's own up axis on it.</summary>
    public const string Bowl = "Bowl";
}
