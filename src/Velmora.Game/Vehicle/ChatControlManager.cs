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

    /// <summary>The answer to the teleport request waiting here.</summary>
    public void ChatAnswer(bool response)
    {
        if (targetChatManager.IsAlive()) targetChatManager!.ChatAnswer(response);
    }
}
