using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

// The driving HUD: the speed bar, the balance, the alert banner, the reward notices with the drift
// and jump meter, and the level-up popup, handed to the scene hub and the start-up.
public static partial class WorldScene
{
    public const string HudCanvasName = "GameHud";

    private static void BuildHud(GameReferences hub, GameNetworkSpawn spawn)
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

        // Another player's profile, opened from the player list's info panel.
        hub.playerStatistics = Velmora.Game.Characters.PlayerStatistics.BuildGamePanel(root);

        // The banner last: it lies over everything else.
        var alert = Alert.BuildPanel(root);
        alert.gameReferences = hub;
        hub.alert = alert;
    }
}
