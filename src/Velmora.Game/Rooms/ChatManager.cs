using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;
using Velmora.Rooms;
using Velmora.Services.Text;

namespace Velmora.Game.Rooms;

/// <summary>
/// The chat of one car object. On the own car it is this client's chat: the HUD's input comes here and
/// every line is shown here. On another player's car it receives that player's chat calls (the relay only
/// passes on calls its owner sent, so the car's owner is the sender) and writes into the own car's chat.
/// Text from other players is filtered here too and shown with its markup escaped, so nobody can dress a
/// line up as a system line.
/// </summary>
public sealed partial class ChatManager : RoomsBehaviour
{
    static ChatManager() => Runtime.Resetting += ResetHistory;

    public Color ownColor = new(0.45f, 0.85f, 1f);
    public Color joinColor = new(1f, 0.55f, 0.35f);
    public Color helloColor = new(0.55f, 1f, 0.45f);
    public Color serverColor = new(1f, 0.85f, 0.3f);
    public InputField? input;
    /// <summary>The network view of the car's root.</summary>
    public NetworkView? PV;
    public string HelpThings = ChatControlManager.DefaultHelp;
    public string HelpThingsSolo = ChatControlManager.DefaultHelpSolo;
    public Image? chatButtonImage;
    /// <summary>The HUD's eight line labels, the oldest shown line first.</summary>
    public Label?[] Texts = new Label?[MAX_STORED_MESSAGES];
    public Label? lastChatText;
    /// <summary>A teleport request from this car's player waits for this client's answer.</summary>
    public bool TPRequest;
    /// <summary>On the own car: the car of the player last asked with "tpa", until the request ends.</summary>
    public SceneObject? willbeTeleported;
    public string willbeTeleportedNickName = "";
    /// <summary>Where a player who teleports to this car arrives.</summary>
    public SceneObject? TPPosition;
    /// <summary>Every line shown by this chat.</summary>
    public readonly List<string> messages = new();
    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    /// <summary>The HUD panel the spawn step handed over.</summary>
    public ChatControlManager? chatControlManager;
    /// <summary>On a requester's car: that car, whose player waits for an answer.</summary>
    public SceneObject? otherG;

    public const int MAX_STORED_MESSAGES = 8;
    public const int MaxGift = 100000;
    private const int MaxKeptLines = 64;

    public sealed record ChatHistoryEntry(string Nickname, string Message);

    /// <summary>The last lines of the room, oldest first; shared by every chat of the app run.</summary>
    public static readonly List<ChatHistoryEntry> recentMessages = new();
    // The room the history belongs to: lines of an earlier room are never passed on in a new one.
    private static Room? _historyRoom;

    private static void ResetHistory()
    {
        recentMessages.Clear();
        _historyRoom = null;
    }

    public const string WelcomeLine =
        "Welcome! <color=white>Here you can chat with others and make new friends. Type /help to learn more about available commands.";

    private static WordFilter Filter => WordFilter.Default;

    /// <summary>The player whose car this is; in single-player (or before the room knows it) the local player.</summary>
    private Player? Owner => View?.Owner;

    // Calls can reach a copy's chat before its start hook has run: the references are found on first use.
    private NetworkView? View => PV.IsAlive() ? PV : PV = GetComponentInParent<NetworkView>(includeInactive: true);

    private GameReferences? Scene => gameReferences.IsAlive()
        ? gameReferences
        : gameReferences = (carReferences ??= GetComponent<CarReferences>())?.gameReferences ?? Hub();

    private string OwnerNickName => Owner?.NickName ?? Velmora.Rooms.Rooms.NickName;

    /// <summary>This is the chat of this client: always in single-player, on the own car online.</summary>
    public bool IsOwnChat => View is { } view && (!MultiplayerOrNot.MultiplayerOr || view.IsMine);

    /// <summary>The chat of the own car, where every line of this client shows.</summary>
    public ChatManager? OwnChat
    {
        get
        {
            if (IsOwnChat) return this;
            var own = Scene?.gameNetworkSpawn?.carReferences?.chatManager;
            return own.IsAlive() ? own : null;
        }
    }

    private static GameReferences? Hub() => SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<GameReferences>();

    protected override void OnStart()
    {
        base.OnStart();
        // The garage's cars and the traffic are built from the same models: they have no chat.
        if (IsMenuOrNot.IsMenu || !CarReferences.IsPlayersCar(this)) return;
        carReferences ??= GetComponent<CarReferences>();
        _ = Scene;
        _ = View;
        if (!TPPosition.IsAlive())
        {
            // Beside the driver's door of the moving part of the car, so it follows the car everywhere.
            var moving = carReferences?.smoothSync?.Target ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform);
            TPPosition = new SceneObject("TPPosition", moving);
            TPPosition.Transform.LocalPosition = new System.Numerics.Vector3(-3f, 0f, 0f);
        }
        if (IsOwnChat) addMessage(WelcomeLine, helloColor);
    }

    /// <summary>Takes the HUD's widgets, colours and help texts (the spawn step of the own car).</summary>
    public void TakeHud(ChatControlManager hud)
    {
        chatControlManager = hud;
        ownColor = hud.ownColor;
        joinColor = hud.joinColor;
        helloColor = hud.helloColor;
        serverColor = hud.serverColor;
        input = hud.input;
        chatButtonImage = hud.chatButtonImage;
        HelpThings = hud.HelpThings;
        HelpThingsSolo = hud.HelpThingsSolo;
        lastChatText = hud.lastChatText;
        Texts = hud.Texts;
    }

    // ---------------------------------------------------------------- display

    /// <summary>Adds a line in the colour named by <paramref name="whichType"/>; an unknown kind adds nothing.</summary>
    public void SendTextDirect(string text, string whichType)
    {
        Color? color = whichType switch
        {
            "chat" => ownColor,
            "admin" => joinColor,
            "mod" => helloColor,
            "server" => serverColor,
            _ => null,
        };
        if (color is { } c) addMessage(text, c);
        ScrolBottom();
    }

    /// <summary>Shows a line as the newest; the older lines move up one label, each keeping its colour.</summary>
    public void addMessage(string message, Color messageColor)
    {
        messages.Add(message);
        // Only the last lines ever show: a long session must not grow the list without bound.
        if (messages.Count > MaxKeptLines) messages.RemoveAt(0);
        var labels = Texts;
        for (var k = 0; k < labels.Length - 1; k++)
        {
            if (messages.Count < labels.Length - k || labels[k] is not { } label) continue;
            label.Text = messages[messages.Count - (labels.Length - k)];
            if (labels[k + 1] is { } below) label.Color = below.Color;
        }
        if (labels.Length > 0 && labels[^1] is { } newest)
        {
            newest.Text = message;
            newest.Color = messageColor;
        }
        if (lastChatText.IsAlive())
        {
            lastChatText!.Text = message;
            lastChatText.Color = Color.White;
        }
        if (chatButtonImage.IsAlive()) chatButtonImage!.Color = messageColor;
        OwnChat?.ScrolBottom();
    }

    /// <summary>The chat's scroll view shows its newest line.</summary>
    public void ScrolBottom()
    {
        var scroll = chatControlManager?.rect;
        if (!scroll.IsAlive()) return;
        Canvas.ForceUpdateCanvases();
        scroll!.NormalizedPosition = System.Numerics.Vector2.Zero;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>A player's line as shown: the nickname and the text are never read as markup.</summary>
    private static string ChatLine(string nickname, string message) =>
        RichText.Escape(nickname) + ": <color=white>" + RichText.Escape(message);

    // ---------------------------------------------------------------- history

    /// <summary>The history, cleared first when it belongs to another room than the one this client is in.</summary>
    private static List<ChatHistoryEntry> History
    {
        get
        {
            var room = Velmora.Rooms.Rooms.CurrentRoom;
            if (!ReferenceEquals(room, _historyRoom))
            {
                recentMessages.Clear();
                _historyRoom = room;
            }
            return recentMessages;
        }
    }

    /// <summary>The history of the room this client is in.</summary>
    public static IReadOnlyList<ChatHistoryEntry> RoomHistory => History;

    public static void StoreMessage(string nickname, string message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        var history = History;
        history.Add(new ChatHistoryEntry(nickname, message));
        while (history.Count > MAX_STORED_MESSAGES) history.RemoveAt(0);
    }

    /// <summary>The master's own car passes the room's last lines to each player who joins.</summary>
    public override void OnPlayerEntered(Player player)
    {
        if (!MultiplayerOrNot.MultiplayerOr || !Velmora.Rooms.Rooms.IsMasterClient || View is not { IsMine: true } view) return;
        var history = History;
        var nicknames = history.Select(e => e.Nickname).ToArray();
        var lines = history.Select(e => e.Message).ToArray();
        view.Rpc(CarCalls.ReceiveChatHistoryChunk, player, nicknames, lines);
    }

    // ---------------------------------------------------------------- received lines

    /// <summary>
    /// A line of this car's player. The name shown is the one the room gives the sender, whatever name the
    /// call carries, and the text is filtered here as well as at the sender.
    /// </summary>
    public void SetRemoteMessage(string nickname, string message)
    {
        var spawn = Scene?.gameNetworkSpawn;
        if (IsOwnChat || !spawn.IsAlive() || Owner is not { } sender) return;
        ShowAndStore(sender.NickName, message);
    }

    private void ShowAndStore(string nickname, string message)
    {
        if (OwnChat is not { } own) return;
        var text = Filter.IsReady ? Filter.ReplaceAll(message) : message;
        if (string.IsNullOrWhiteSpace(text)) return;
        own.addMessage(ChatLine(nickname, text), nickname == Velmora.Rooms.Rooms.NickName ? ownColor : joinColor);
        StoreMessage(nickname, text);
    }

    /// <summary>The room's last lines, from the master's car when this client joined; from anybody else they are ignored.</summary>
    public void ReceiveChatHistoryChunk(string[]? nicknames, string[]? lines)
    {
        if (IsOwnChat || Owner is not { IsMasterClient: true } || nicknames == null || lines == null)
        {
            Log.Warning($"Ignored a chat history from player {Owner?.ActorNumber}, who is not the master client.");
            return;
        }
        var count = Math.Min(nicknames.Length, lines.Length);
        for (var i = Math.Max(0, count - MAX_STORED_MESSAGES); i < count; i++)
            ShowAndStore(nicknames[i] ?? "", lines[i] ?? "");
    }

    /// <summary>Announcements of a join; nothing shows for them.</summary>
    public void ShowJoinMessage(string message) { }
}
