using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>The info panel of another player (level, name, gifts); built with the pause menu.</summary>
public sealed class PlayerInfo : Component, IPlayerInfoPanel
{
    public int lvl { get; set; }

    /// <summary>The nickname whose info was asked for last.</summary>
    public string? shownName { get; private set; }

    /// <summary>Shows the panel for a player; the panel itself comes with the pause menu.</summary>
    public void openInfo(string name) => shownName = name;
}
