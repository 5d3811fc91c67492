using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>The info panel of another player (level, name, gifts); built with the pause menu.</summary>
public sealed class PlayerInfo : Component, IPlayerInfoPanel
{
    public int lvl { get; set; }
}
