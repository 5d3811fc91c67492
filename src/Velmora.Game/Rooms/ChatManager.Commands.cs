using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

// What the player types: ordinary lines and the slash commands, and the gifts they send.
public sealed partial class ChatManager
{
    public const string EmptyMessageLine = "You can't send an empty message!";
    public const string FilterNotReadyLine = "Connecting to the chat system! Please try again.";
    public const string EmptyAfterFilterLine = "Message cannot be empty after filtering";
    public const string NoSuchCommandLine = "No such command!";
    public const string MaxTransferLine = "Max transfer limit is 100,000. Please enter a smaller amount.";

    /// <summary>The HUD input's submit: a command when it holds a "/", otherwise a line to the room.</summary>
    public void TextSent(string text)
    {
        if (MultiplayerOrNot.MultiplayerOr && !IsOwnChat) return;
        text ??= "";
        if (text.Length > 0 && input.IsAlive()) input!.SetTextWithoutNotify("");

        var parts = text.Split('/');
        if (parts.Length >= 2)
        {
            var command = parts[1];
            var words = command.Split(' ');
            if (words[0].Equals("speak", StringComparison.OrdinalIgnoreCase))
            {
                var space = command.IndexOf(' ');
                SendCommand(words[0], space < 0 ? null : command[(space + 1)..], null);
                return;
            }
            switch (words.Length)
            {
                case 1: SendCommand(words[0], null, null); return;
                case 2: SendCommand(words[0], words[1], null); return;
                case 3: SendCommand(words[0], words[1], words[2]); return;
            }
            // Four words or more are not a command: the text goes to the room as it stands.
        }
        SendLine(text);
    }

    private void SendLine(string text)
    {
        if (text.Length == 0)
        {
            addMessage(EmptyMessageLine, joinColor);
            return;
        }
        if (!MultiplayerOrNot.MultiplayerOr)
        {
            addMessage("You: " + RichText.Escape(text), joinColor);
            return;
        }
        if (!Filter.IsReady)
        {
            addMessage(FilterNotReadyLine, joinColor);
            return;
        }
        var clean = Filter.ReplaceAll(text);
        if (string.IsNullOrWhiteSpace(clean))
        {
            addMessage(EmptyAfterFilterLine, joinColor);
            return;
        }
        var nickname = Velmora.Rooms.Rooms.NickName;
        StoreMessage(nickname, clean);
        SendThroughOwnCar(CarCalls.SetRemoteMessage, null, nickname, clean);
        addMessage(ChatLine(nickname, clean), ownColor);
    }

    /// <summary>Runs one command; the pause menu's player panel calls it for "tpa" and "give" too.</summary>
    public void SendCommand(string text, string? secondText, string? thirdText)
    {
        var online = MultiplayerOrNot.MultiplayerOr;
        switch ((text ?? "").ToLowerInvariant())
        {
            case "help":
                SendTextDirect(online ? HelpThings : HelpThingsSolo, "admin");
                break;
            case "tp":
                if (string.IsNullOrEmpty(secondText)) addMessage("Place name cannot be empty!", joinColor);
                else SendTpa(secondText);
                break;
            case "spawn":
                SendTpa("city");
                break;
            case "whoami":
                if (online) addMessage("Your nickname is " + RichText.Escape(OwnerNickName), ownColor);
                break;
            case "tpa":
                if (!online) break;
                if (string.IsNullOrEmpty(secondText)) addMessage("Name cannot be empty!", joinColor);
                else SendTpRequest(secondText);
                break;
            case "yes":
            case "no":
                // Answers come from the alert's buttons.
                break;
            case "give":
                if (string.IsNullOrEmpty(secondText)) addMessage("Name or money cannot be empty!", joinColor);
                else if (string.IsNullOrEmpty(thirdText)) addMessage("Money cannot be empty!", joinColor);
                else GiveMoney(secondText, thirdText);
                break;
            default:
                addMessage(NoSuchCommandLine, joinColor);
                break;
        }
    }

    /// <summary>Teleports the own car to a named place (names keep their letter case).</summary>
    public void SendTpa(string place)
    {
        var driver = carReferences?.carDriver;
        if (driver.IsAlive() && driver!.TeleportSpawn(place))
            addMessage("You were teleported to the " + RichText.Escape(place), helloColor);
        else
            addMessage("No such place! Please Enter '/tp <Place> (city, port, mountain)'", joinColor);
    }

    /// <summary>
    /// A gift of money to one player of the room. It is paid from the giver's own balance and kept within
    /// the transfer limit; the receiver checks the limit again.
    /// </summary>
    public void GiveMoney(string playerNick, string money)
    {
        if (!int.TryParse(money, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)) return;
        if (amount <= 0)
        {
            addMessage("The amount of money can't be a zero or less than zero", joinColor);
            return;
        }
        if (amount > MaxGift)
        {
            ShowToast.showToastOnUiThread(MaxTransferLine);
            addMessage(MaxTransferLine, joinColor);
            return;
        }
        if (playerNick == OwnerNickName)
        {
            addMessage("You can't give a money to yourself.", joinColor);
            return;
        }
        // One player gets the gift, even when several share the nickname.
        if (FindPlayer(playerNick) is not { } receiver)
        {
            addMessage("No user with the name " + RichText.Escape(playerNick), joinColor);
            return;
        }
        if (!MarketManager.TakeMoney(amount, 0, 0))
        {
            addMessage("You don't have an enough money to send!", joinColor);
            return;
        }
        SendThroughOwnCar(CarCalls.MoneyGive, receiver, Velmora.Rooms.Rooms.NickName, amount);
        ScrolBottom();
        addMessage("You have sent " + money.Trim() + " dollars to " + RichText.Escape(playerNick), ownColor);
    }

    /// <summary>A gift from this car's player, credited within the transfer limit and shown under the sender's name in the room.</summary>
    public void MoneyGive(string whoAmI, int money)
    {
        if (money <= 0 || money > MaxGift || IsOwnChat || Owner is not { } giver) return;
        MarketManager.AddMoney(false, money, 0, false);
        OwnChat?.addMessage(RichText.Escape(giver.NickName) + " has sent you a " + money.ToString(CultureInfo.InvariantCulture) + " dollars", helloColor);
    }

    /// <summary>The first other player of the room with this nickname, or null.</summary>
    private static Player? FindPlayer(string nickname)
    {
        if (Velmora.Rooms.Rooms.CurrentRoom is not { } room) return null;
        foreach (var player in room.Players.Values)
            if (!player.IsLocal && player.NickName == nickname) return player;
        return null;
    }

    /// <summary>Sends a chat call through the own car's root: to one player, or to every other player when none is named.</summary>
    private static void SendThroughOwnCar(string call, Player? to, params object?[] args)
    {
        var view = Our.PhotonView;
        if (!view.IsAlive() || !MultiplayerOrNot.MultiplayerOr) return;
        if (to != null) view!.Rpc(call, to, args);
        else view!.Rpc(call, Velmora.Rooms.Protocol.RpcTarget.Others, args);
    }
}
