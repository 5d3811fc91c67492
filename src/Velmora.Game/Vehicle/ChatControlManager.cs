using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The HUD's chat panel: its input, line labels, colours and help texts, which the spawn step copies
/// into the own car's chat, and the relays from the HUD to that chat.
/// </summary>
public sealed class ChatControlManager : Component
{
    public Color ownColor = new(0.45f, 0.85f, 1f);
    public Color joinColor = new(1f, 0.55f, 0.35f);
    public Color helloColor = new(0.55f, 1f, 0.45f);
    public Color serverColor = new(1f, 0.85f, 0.3f);
    public InputField? input;
    public ScrollView? rect;
    public string HelpThings = DefaultHelp;
    public string HelpThingsSolo = DefaultHelpSolo;
    /// <summary>The eight line labels, the oldest shown line first.</summary>
    public Label?[] Texts = new Label?[8];
    public Label? lastChatText;
    public Image? chatButtonImage;
    /// <summary>The chat of the player whose teleport request waits for an answer.</summary>
    public ChatManager? targetChatManager;

    public const string DefaultHelp =
        "Commands: /tp <place> (city, port, mountain), /spawn, /whoami, /tpa <name> asks a player to let you come, /give <name> <money>";
    public const string DefaultHelpSolo = "Commands: /tp <place> (city, port, mountain), /spawn";

    private GameReferences? Hub => SceneObject.FindWithTag(Foundation.SceneTags.Managers)?.GetComponent<GameReferences>();

    private static ChatManager? OwnChat(GameReferences? hub) =>
        hub?.gameNetworkSpawn?.carReferences?.chatManager is { } chat && chat.IsAlive() ? chat : null;

    /// <summary>The input's submit: the own car's chat takes it.</summary>
    public void TextSent(string text)
    {
        if (OwnChat(Hub) is { } chat) chat.TextSent(text);
    }

    /// <summary>The chat panel: eight lines above a one-line input (Enter sends), and the latest line's preview.</summary>
    public static ChatControlManager BuildPanel(Transform parent)
    {
        var panel = UiFactory.Panel(parent, "ChatPanel", new Color(0f, 0f, 0f, 0.45f));
        panel.Rect.Place(new Vector2(0f, 1f), new Vector2(520f, 300f), new Vector2(16f, -16f));
        // Long lines stay inside the panel.
        panel.Object.AddComponent<Mask>();
        var chat = panel.Object.AddComponent<ChatControlManager>();
        for (var i = 0; i < chat.Texts.Length; i++)
        {
            var line = UiFactory.Label(panel.Transform, "", 18f, TextAlign.Left, Color.White, "Line" + i);
            line.Rect.Place(new Vector2(0f, 1f), new Vector2(500f, 28f), new Vector2(10f, -8f - i * 30f));
            line.Wrap = false;
            chat.Texts[i] = line;
        }
        var input = chat.input = UiFactory.InputField(panel.Transform, "Type /help", name: "ChatInput");
        input.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(500f, 34f), new Vector2(10f, 8f));
        input.Submit.Add(text => chat.TextSent(text));
        var button = UiFactory.Image(parent, "ChatButton", chat.ownColor);
        button.Rect.Place(new Vector2(0f, 1f), new Vector2(24f, 24f), new Vector2(16f, -324f));
        chat.chatButtonImage = button;
        // The preview is one line; a long message is cut at the panel's right edge rather than running across the screen.
        var lastLine = UiFactory.Rect(parent, "LastChatLine");
        lastLine.Place(new Vector2(0f, 1f), new Vector2(480f, 24f), new Vector2(48f, -324f));
        lastLine.AddComponent<Mask>().ShowGraphic = false;
        var last = chat.lastChatText = UiFactory.Label(lastLine.Transform, "", 16f, TextAlign.Left, Color.White, "LastChatText");
        last.Rect.Stretch();
        last.Wrap = false;
        return chat;
    }

    /// <summary>The answer to the teleport request waiting here.</summary>
    public void ChatAnswer(bool response)
    {
        if (targetChatManager.IsAlive()) targetChatManager!.ChatAnswer(response);
    }
}
