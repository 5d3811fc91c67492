using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's emoji buttons: an emoji is known to every player by its index in <see cref="emojiOptions"/>.</summary>
public sealed class EmojiControlManager : Component
{
    public Sprite?[] emojiOptions = Array.Empty<Sprite?>();

    /// <summary>An emoji button: the own car shows the emoji (an id past the end is the last one).</summary>
    public void SetEmoji(int emojiId)
    {
        var hub = SceneObject.FindWithTag(Foundation.SceneTags.Managers)?.GetComponent<GameReferences>();
        var emoji = hub?.gameNetworkSpawn?.carReferences?.emojiManager;
        if (!emoji.IsAlive() || emojiOptions.Length == 0) return;
        var id = Math.Clamp(emojiId, 0, emojiOptions.Length - 1);
        emoji!.SetEmoji(id, emojiOptions[id]);
    }
}
