using Velmora.Game.Content.World;

namespace Velmora.Game.Composition;

/// <summary>The driving world.</summary>
public static class WorldScene
{
    public static void Build() => WorldBuilder.Build();
}
