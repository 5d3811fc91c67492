using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>The car's emojis; they come with their feature.</summary>
public sealed class EmojiManager : Component
{
}
