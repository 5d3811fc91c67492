using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Composition;

// The game scene's rewarded-ad parts and banner layout: the hologram offers over the world's ad
// holograms, the HUD's money-ad button, and the HUD canvases that make room for the banner.
public static partial class WorldScene
{
    public const string HudRewardedButtonName = "HudRewardedButton";

    private static void WireAds(GameReferences hub, WorldContent? content)
    {
        MainMenuScene.InstallBannerParts();
        var hud = SceneObject.FindByName(HudCanvasName);
        if (hud != null)
        {
            var offers = GameRewardedAd.BuildPanel(hud.Transform);
            offers.adHolograms = content?.adHolograms;
            hub.gameRewardedAd = offers;

            var button = ScreenPanel.MenuButton(hud.Transform, "AD +500", () => hub.carReferences?.showAd?.ShowRewardedAd("game_hud"),
                HudRewardedButtonName, new Color(0.85f, 0.55f, 0.12f), 20f);
            button.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(120f, 40f), new Vector2(-60f, -412f));
        }
        // Holograms show only while a rewarded ad is loaded; the ad manager switches them on.
        content?.adHolograms?.SetActive(false);

        var banner = hub.AddComponent<GameBannerReferenceManager>();
        banner.gameReferences = hub;
        foreach (var name in new[] { HudCanvasName, ControlsCanvasName, CameraPanelsCanvasName, ChatHud.CanvasName })
        {
            var canvas = SceneObject.FindByName(name);
            if (canvas == null) continue;
            banner.canvasScalers.Add(canvas.GetComponent<CanvasScaler>());
            banner.menuRects.Add(MainMenuScene.RaisedRoot(canvas.Transform));
        }
    }
}
