using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>The car's emojis; they come with their feature. Until then it keeps the last emoji its player sent.</summary>
public sealed class EmojiManager : Component
{
    /// <summary>The last emoji number received from this car's player; -1 before any.</summary>
    public int remoteEmoji { get; private set; } = -1;

    /// <summary>Another player's emoji, shown above that player's car.</summary>
    public void SetRemoteEmoji(int emojiId) => remoteEmoji = emojiId;
}
