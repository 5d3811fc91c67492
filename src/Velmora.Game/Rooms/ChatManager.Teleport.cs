using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

// Asking another player for leave to teleport next to them, and answering such a request.
public sealed partial class ChatManager
{
    public const string NoRequestLine = "There isn't a teleportation request!";

    /// <summary>Asks one player (the first car with that nickname) for leave to teleport to them.</summary>
    public void SendTpRequest(string name)
    {
        if (!MultiplayerOrNot.MultiplayerOr) return;
        if (name == OwnerNickName)
        {
            addMessage("You can't send tpa request to yourself.", joinColor);
            return;
        }
        if (string.IsNullOrEmpty(name))
        {
            addMessage("Player name cannot be empty!", joinColor);
            return;
        }
        foreach (var car in SceneObject.FindAllWithTag(SceneTags.Car))
        {
            if (car.GetComponent<CarNetworking>() is not { } networking || networking.nickName != name) continue;
            var owner = car.GetComponentInParent<NetworkView>(includeInactive: true)?.Owner;
            if (owner == null || owner.IsLocal) continue;
            willbeTeleported = car;
            willbeTeleportedNickName = name;
            SendThroughOwnCar(CarCalls.TPReq, owner, Velmora.Rooms.Rooms.NickName, name);
            return;
        }
        addMessage("No user with name " + RichText.Escape(name), joinColor);
    }

    /// <summary>A request of this car's player to teleport next to this client's car: the alert asks for an answer.</summary>
    public void TPReq(string whoAmI, string whoWill)
    {
        if (IsOwnChat || Owner is not { } requester) return;
        var hub = Scene;
        if (hub?.chatControlManager is { } hud && hud.IsAlive()) hud.targetChatManager = this;
        otherG = Object;
        TPRequest = true;
        var alert = hub?.alert;
        if (alert.IsAlive())
            alert!.ShowAlert("<color=#FFA500>" + RichText.Escape(requester.NickName) + "</color> has sent you a teleportation request.", true, 3, 1);
    }

    /// <summary>The answer to the request of this car's player (alert buttons, or the HUD relay).</summary>
    public void ChatAnswer(bool response)
    {
        var own = OwnChat;
        var requester = Owner;
        if (response)
        {
            if (!TPRequest)
            {
                own?.addMessage(NoRequestLine, joinColor);
                return;
            }
            TPRequest = false;
            if (requester != null) SendThroughOwnCar(CarCalls.AcceptTPReq, requester, requester.NickName);
            own?.ScrolBottom();
        }
        else if (TPRequest)
        {
            TPRequest = false;
            if (requester != null) SendThroughOwnCar(CarCalls.DeclineTPReq, requester);
        }
    }

    /// <summary>
    /// This car's player accepted: only the player this client asked last can let it come, and the request
    /// ends here.
    /// </summary>
    public void AcceptTPReq(string pm)
    {
        if (IsOwnChat || OwnChat is not { } own || own.willbeTeleported is null) return;
        if (!own.willbeTeleported.IsAlive())
        {
            own.addMessage("Player is out of game!", joinColor);
            own.willbeTeleported = null;
            return;
        }
        if (own.willbeTeleported != Object)
        {
            Log.Warning($"Ignored a teleport acceptance from player {Owner?.ActorNumber}, who was not asked.");
            return;
        }
        own.willbeTeleported = null;
        var driver = own.carReferences?.carDriver;
        if (driver.IsAlive())
        {
            var arrival = (TPPosition.IsAlive() ? TPPosition!.Transform.Position : Transform.Position) + new Vector3(0f, 0.4f, 0f);
            driver!.TeleportToPlayer(arrival);
            var target = carReferences?.smoothSync?.Target ?? Transform;
            driver.Transform.LookAt(target.Position);
        }
        own.addMessage("Teleported to the " + RichText.Escape(own.willbeTeleportedNickName) + ".", ownColor);
    }

    /// <summary>This car's player refused: the request ends.</summary>
    public void DeclineTPReq()
    {
        if (IsOwnChat || OwnChat is not { } own || own.willbeTeleported != Object) return;
        own.willbeTeleported = null;
        own.addMessage("Player didn't accept the request!", joinColor);
        own.ScrolBottom();
    }
}
