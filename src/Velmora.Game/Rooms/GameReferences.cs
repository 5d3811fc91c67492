using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>The game scene's reference hub (object tagged "Managers").</summary>
public sealed class GameReferences : Component
{
    public const string ManagersTag = "Managers";

    /// <summary>The own car's references, set by the spawn step.</summary>
    public CarReferences? carReferences { get; set; }

    public LevelManager? levelManager { get; set; }
    public VibratePhone? vibratePhone { get; set; }
}
