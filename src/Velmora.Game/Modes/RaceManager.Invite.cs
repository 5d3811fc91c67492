using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Modes;

// Race invitations: a waiting racer invites a player of the room; the invited player answers a banner
// and is brought to the race, joined at once inside a race zone or teleported to the invited zone first.
public sealed partial class RaceManager
{
    public const int DragInviteSprite = 2;
    public const int DriftInviteSprite = 3;

    /// <summary>Sends the invitation; tests put a recorder in its place.</summary>
    internal Action<Player, int>? InviteSender;

    /// <summary>Invites <paramref name="target"/> to the local player's current race, through the own car.</summary>
    public void SendInvite(Player target)
    {
        if (InviteSender != null)
        {
            InviteSender(target, currentRaceId);
            return;
        }
        var view = gameReferences?.carReferences?.photonView ?? Our.PhotonView;
        if (!view.IsAlive())
        {
            Log.Warning("No own car to send a race invitation through.");
            return;
        }
        view!.Rpc(CarCalls.InvitePlayerToRace, target, (object)new object?[] { currentRaceId, Client.LocalPlayer });
    }

    /// <summary>Another player invites this one; <paramref name="player"/> is the call's stamped sender.</summary>
    public void HandleRaceInvite(Player player, int raceId)
    {
        if (!IsRaceId(raceId))
        {
            Log.Warning($"Ignored a race invitation from player {player.ActorNumber} to race {raceId}, which this world does not have.");
            return;
        }
        inviteRaceId = raceId;
        if (joinedRace) return;
        if (EventManager.Instance is { isEventActive: true }) return;
        var alert = gameReferences?.alert ?? Alert._instance;
        if (!alert.IsAlive()) return;
        var drag = allRaceDatas[raceId].raceType == 0;
        var text = (drag ? "You have been invited to the drag race by <color=red>" : "You have been invited to the drift race by <color=red>")
            + RichText.Escape(player.NickName);
        alert!.ShowAlert(text, true, Alert.RaceInvitationKind, drag ? DragInviteSprite : DriftInviteSprite);
    }

    /// <summary>The banner's answer to the last invitation.</summary>
    public void RespondToRaceInvite(bool response)
    {
        if (!response || !IsRaceId(inviteRaceId)) return;
        acceptedInvite = true;
        if (insideRaceZone)
        {
            SetRace(allRaceDatas[inviteRaceId]);
            return;
        }
        if (IsRaceFull(inviteRaceId))
        {
            // The mark stays: the next race zone entered is joined.
            Toast("Oops! The race you were invited to is now full.", 1);
            return;
        }
        insideRaceZone = true;
        var entry = inviteRaceId < inviteTeleportPositions.Count ? inviteTeleportPositions[inviteRaceId] : null;
        if (entry != null) OwnDriver?.TeleportSpawnWithTransform(entry, -InviteTeleportDrop);
    }
}
