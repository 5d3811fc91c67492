using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

// The driving HUD: the speed bar, the balance, the alert banner, the reward notices with the drift
// and jump meter, and the level-up popup, handed to the scene hub and the start-up.
public static partial class WorldScene
{
    public const string HudCanvasName = "GameHud";

    private static Velmora.Engine.Transform BuildHud(GameReferences hub, GameNetworkSpawn spawn)
    {
        var canvas = UiFactory.Canvas(HudCanvasName, sortOrder: 10);
        var root = canvas.Transform;

        var bar = SpeedbarManager.BuildPanel(root);
        spawn.speedbarManager = bar;

        hub.inGameMoney = InGameMoney.BuildPanel(root);

        var notices = DriftJumpManager.BuildPanel(root);
        notices.gameReferences = hub;
        hub.driftJumpManager = notices;

        var popup = LevelUp.BuildPanel(root);
        popup.gameReferences = hub;
        spawn.levelUp = popup;
        if (hub.rankBadges.Length == 0) hub.rankBadges = GameSprites.RankBadges;

        spawn.petrolShopManager = PetrolShopManager.BuildPanel(root);
        // Another player's profile, opened from the player list's info panel.
        hub.playerStatistics = Velmora.Game.Characters.PlayerStatistics.BuildGamePanel(root);

        // The banner last: it lies over everything else.
        var alert = Alert.BuildPanel(root);
        alert.gameReferences = hub;
        hub.alert = alert;
        return root;
    }

    public const string EventsCanvasName = "EventsHud";
    public const string MinimapHolderName = "MinimapHolder";

    /// <summary>
    /// The event frame, the taxi missions, the time trials and the event invitations on a canvas above the HUD and the chat, with the camera buttons (whose place the event's
    /// exit button takes while an event runs).
    /// </summary>
    private static EventManager BuildEvents(GameReferences hub, Velmora.Engine.SceneObject cameraButtons)
    {
        var canvas = UiFactory.Canvas(EventsCanvasName, sortOrder: 11);
        var events = EventManager.BuildPanel(canvas.Transform);
        events.gameReferences = hub;
        events.nonRaceButtons = cameraButtons;
        hub.eventManager = events;
        var taxi = TaxiEvent.BuildPanel(canvas.Transform);
        taxi.eventManager = events;
        events.taxiEvent = taxi;
        var trial = TimeTrialEvent.BuildPanel(canvas.Transform);
        trial.eventManager = events;
        events.timeTrialEvent = trial;
        var invitations = events.AddComponent<EventInvitationManager>();
        invitations.eventManager = events;
        invitations.alert = hub.alert;
        return events;
    }

    /// <summary>
    /// The minimap's place on the HUD: top right, below the turn signals and left of the driving buttons' column,
    /// above the pedals.
    /// </summary>
    private static Velmora.Engine.Transform MinimapHolder(Velmora.Engine.Transform hud)
    {
        var holder = UiFactory.Rect(hud, MinimapHolderName);
        holder.Stretch();
        holder.OffsetMax = new System.Numerics.Vector2(-260f, -86f);
        return holder.Transform;
    }
}
