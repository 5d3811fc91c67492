using System.Collections;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The game scene's guard of the rooms connection, online only. A lost connection or a failed join
/// releases the scene's loaded cars and characters and goes back to the menu, disconnecting first when
/// still connected. A master that goes to the background (on the desktop: the window loses focus or is
/// minimised) disconnects at once, so that the room gets a master that is still playing, unless it is
/// watching an interstitial.
/// </summary>
public sealed class ConnectionHandler : RoomsBehaviour
{
    /// <summary>Seconds between releasing the assets and leaving for the menu.</summary>
    public const float ReleaseWait = 0.1f;

    /// <summary>The room joined in this scene; empty before.</summary>
    public string roomName = "";
    public GameNetworkSpawn? gameNetworkSpawn;

    protected override void OnStart()
    {
        // Single-player has no connection to guard: switched off, it hears no rooms callbacks.
        if (!MultiplayerOrNot.MultiplayerOr) Enabled = false;
    }

    protected override void OnPause(bool paused)
    {
        if (paused) WentToBackground();
    }

    protected override void OnFocus(bool focused)
    {
        if (!focused) WentToBackground();
    }

    private void WentToBackground()
    {
        if (!Enabled || !MultiplayerOrNot.MultiplayerOr) return;
        if (AdManager.instance is { isWatchingInterstitialAd: true }) return;
        if (Velmora.Rooms.Rooms.IsMasterClient) Velmora.Rooms.Rooms.Disconnect();
    }

    public override void OnDisconnected(DisconnectCause cause, string message) => BackToMenu();

    public override void OnJoinRoomFailed(short code, string message) => BackToMenu();

    public override void OnConnectedToMaster()
    {
        if (roomName.Length > 0) Velmora.Rooms.Rooms.JoinRoom(roomName);
    }

    public override void OnJoinedRoom()
    {
        roomName = Velmora.Rooms.Rooms.CurrentRoom?.Name ?? "";
        if (gameNetworkSpawn.IsAlive() && gameNetworkSpawn!.helicopterManager.IsAlive())
            gameNetworkSpawn.helicopterManager!.SetHelicopterAudio(true);
    }

    /// <summary>Leaves the game for the menu (the scene's controls may call it).</summary>
    public void BackToMenu() => StartRoutine(BackToMenuCoroutine(), nameof(BackToMenuCoroutine));

    public IEnumerator BackToMenuCoroutine()
    {
        Time.Scale = 1f;
        SceneObject.FindWithTag(SceneTags.AddressablesRemover)?.GetComponent<AddressablesReferenceRemover>()?.RemoveAllReferences();
        yield return Wait.Seconds(ReleaseWait);
        if (!MultiplayerOrNot.MultiplayerOr)
        {
            Log.Info("State3");
            SceneUtility.LoadScene(SceneNames.MainMenu);
        }
        else if (Velmora.Rooms.Rooms.IsConnected)
        {
            Log.Info("State1");
            StartRoutine(SwitchToMenu(), nameof(SwitchToMenu));
        }
        else
        {
            Log.Info("State2");
            SceneUtility.LoadScene(SceneNames.MainMenu);
        }
    }

    /// <summary>Disconnects, waits frame by frame until the service reports it, then loads the menu.</summary>
    public IEnumerator SwitchToMenu()
    {
        Log.Info("State4");
        Velmora.Rooms.Rooms.Disconnect();
        Log.Info("State5");
        while (Velmora.Rooms.Rooms.IsConnected)
        {
            Log.Info("refreshing");
            yield return null;
        }
        Log.Info("State7");
        SceneUtility.LoadScene(SceneNames.MainMenu);
    }
}
