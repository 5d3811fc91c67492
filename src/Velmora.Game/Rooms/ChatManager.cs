using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Rooms;

/// <summary>
/// The car's chat; the chat itself comes with its feature. The spawn step hands it the HUD chat panel;
/// until the chat lands it keeps, in arrival order, the chat calls its car's relay forwards.
/// </summary>
public sealed class ChatManager : Component
{
    public ChatControlManager? chatControlManager;

    /// <summary>Each forwarded call as its name and arguments.</summary>
    internal List<(string Call, object?[] Args)> Received { get; } = new();

    public void ShowJoinMessage(string message) => Received.Add((nameof(ShowJoinMessage), new object?[] { message }));
    public void TPReq(string whoAmI, string whoWill) => Received.Add((nameof(TPReq), new object?[] { whoAmI, whoWill }));
    public void MoneyGive(string whoAmI, int money) => Received.Add((nameof(MoneyGive), new object?[] { whoAmI, money }));
    public void AcceptTPReq(string pm) => Received.Add((nameof(AcceptTPReq), new object?[] { pm }));
    public void DeclineTPReq() => Received.Add((nameof(DeclineTPReq), Array.Empty<object?>()));
    public void SetRemoteMessage(string nickname, string message) => Received.Add((nameof(SetRemoteMessage), new object?[] { nickname, message }));
    public void ReceiveChatHistoryChunk(string[] nicknames, string[] messages) =>
        Received.Add((nameof(ReceiveChatHistoryChunk), new object?[] { nicknames, messages }));
}
