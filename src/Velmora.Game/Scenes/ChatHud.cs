using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

/// <summary>
/// The game scene's chat, emoji buttons and in-room player list, handed to the scene hub and the
/// start-up so that the own car's chat and emojis find them when the car spawns.
/// </summary>
public static class ChatHud
{
    public const string CanvasName = "ChatHud";
    private const float EmojiSize = 46f;
    private const float EmojiTop = -64f;

    public static void Install(GameReferences hub, GameNetworkSpawn spawn)
    {
        var canvas = UiFactory.Canvas(CanvasName, sortOrder: 10);
        var chat = ChatControlManager.BuildPanel(canvas.Transform);
        hub.chatControlManager = chat;
        spawn.chatControlManager = chat;

        var emojis = canvas.Object.AddComponent<EmojiControlManager>();
        emojis.emojiOptions = GameSprites.Emojis;
        hub.emojiControlManager = emojis;
        for (var i = 0; i < emojis.emojiOptions.Length; i++)
        {
            var id = i;
            var button = UiFactory.Button(canvas.Transform, "", () => emojis.SetEmoji(id), "EmojiButton" + i, new Color(0f, 0f, 0f, 0.35f));
            // A row under the balance at the top right, clear of the driving buttons' column below it.
            button.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(EmojiSize, EmojiSize),
                new Vector2(-16f - (emojis.emojiOptions.Length - 1 - i) * (EmojiSize + 6f), EmojiTop));
            var icon = UiFactory.Image(button.Transform, "Icon", Color.White, emojis.emojiOptions[i]);
            icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(EmojiSize - 10f, EmojiSize - 10f), Vector2.Zero);
        }

        // The player list lives in the pause menu; it stays hidden until that menu shows it.
        var listPanel = UiFactory.Panel(canvas.Transform, "PlayerList", new Color(0f, 0f, 0f, 0.6f));
        listPanel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(380f, 420f), Vector2.Zero);
        var list = listPanel.Object.AddComponent<PlayerListUIController>();
        var rows = UiFactory.Rect(listPanel.Transform, "Rows");
        rows.Place(new Vector2(0.5f, 1f), new Vector2(360f, 400f), new Vector2(0f, -10f));
        rows.Object.AddComponent<VerticalLayout>();
        list.UIList = rows.Object;
        list.PlayerItemPrefab = PlayerListUIController.BuildRowTemplate(listPanel.Transform);
        list.gameReferences = hub;
        hub.PlayerList = listPanel.Object;
        listPanel.Object.SetActive(false);
    }
}
