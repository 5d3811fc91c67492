using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>
/// The car's side of the room's shared time of day: it finds the scene's clock when it starts. The
/// requests and answers come with the time-of-day feature; until then requests are only kept.
/// </summary>
public sealed class GettimeManager : Component
{
    /// <summary>The scene's clock, on the object tagged "Mainlight"; found when the component starts.</summary>
    public DaytimeManager? dayTimeManager;

    /// <summary>Requests received, each [asking player, asked player].</summary>
    internal List<object?[]> Requests { get; } = new();

    protected override void OnStart() =>
        dayTimeManager = SceneObject.FindWithTag(SceneTags.Mainlight)?.GetComponent<DaytimeManager>();

    /// <summary>A player asks this device for its time of day.</summary>
    public void GameTimeUpdate(object?[] players) => Requests.Add(players);
}
