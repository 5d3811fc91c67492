using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The ambient helicopter flying its loop over the world. Its engine sound comes on a few seconds into the
/// game (or when the room is joined); in a room the master sends a player who enters its point of the loop.
/// </summary>
public sealed class HelicopterManager : RoomsBehaviour
{
    /// <summary>The animator state of the flight loop.</summary>
    public const string FlightState = "MoveHelicopter";
    /// <summary>Seconds from the start until the engine sound comes on.</summary>
    public const float SoundDelay = 6f;

    public StateAnimator? animator;
    public AudioSource? source;

    protected override void OnStart()
    {
        animator = GetComponent<StateAnimator>();
        source = GetComponent<AudioSource>();
        if (!MultiplayerOrNot.MultiplayerOr) animator?.Play(FlightState, 0, 0f);
        Schedule(nameof(SoundOn), SoundDelay);
    }

    public void SoundOn()
    {
        if (source.IsAlive()) source!.Mute = false;
    }

    /// <summary>Mutes the engine sound (false) or lets it sound (true).</summary>
    public void SetHelicopterAudio(bool status)
    {
        if (source.IsAlive()) source!.Mute = !status;
    }

    public override void OnPlayerEntered(Player player) => StartRoutine(SendTimeToNewPlayer(player), nameof(SendTimeToNewPlayer));

    private IEnumerator SendTimeToNewPlayer(Player player)
    {
        yield return Wait.Seconds(DaytimeManager.NewPlayerDelay);
        if (!DaytimeManager.IsCarStarted(player) || !Velmora.Rooms.Rooms.IsMasterClient || !player.IsInRoom) yield break;
        if (Our.PhotonView is not { IsAlive: true, IsMine: true } view || !animator.IsAlive()) yield break;
        view.Rpc(CarCalls.HelicopterTime, player, animator!.GetCurrentStateInfo(0).NormalizedTime);
    }
}
