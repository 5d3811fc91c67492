using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>The info panel of another player (level, name, gifts); built with the pause menu.</summary>
public sealed class PlayerInfo : Component, IPlayerInfoPanel
{
    public int lvl { get; set; }

    /// <summary>The nickname whose info was asked for last.</summary>
    public string? shownName { get; private set; }

    /// <summary>The nickname of the player whose panel is open.</summary>
    public string nameText = "";

    /// <summary>Shows the panel for a player; the panel itself comes with the pause menu.</summary>
    public void openInfo(string name)
    {
        shownName = name;
        nameText = name;
    }

    /// <summary>The panel's profile action: asks that player for their profile and opens the statistics panel waiting for it.</summary>
    public void ShowProfile()
    {
        var statistics = SceneObject.FindWithTag(Velmora.Game.Foundation.SceneTags.Managers)?.GetComponent<GameReferences>()?.playerStatistics;
        if (statistics == null || !statistics.RequestStats(nameText)) Log.Error("No player found with nickname " + nameText);
    }
}
