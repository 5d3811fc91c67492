using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Composition;

// The menu's rewarded-ad parts: the watch button with its money-earned badge, the coin sound, the screen
// shown while a request waits for an ad, the daily reward, and the rects and canvas the banner moves.
public static partial class MainMenuScene
{
    public const string RewardedButtonName = "MenuRewardedButton";
    public const string AbortLoadingButtonName = "AdLoadingAbortButton";
    public const string RaisedRootName = "BannerRaisedRoot";

    /// <summary>The reference resolution of every scene canvas, the base the banner layout grows from.</summary>
    public static readonly Vector2 CanvasReference = new(1280f, 720f);

    /// <summary>The banner's cover and the house banner views, kept across loads; the layout's base resolution.</summary>
    public static void InstallBannerParts()
    {
        BannerUtils.referenceCanvasResolution = CanvasReference;
        BannerBackgroundManager.Create();
        HouseBannerPanel.Create();
    }

    private static void WireAds(MenuRewardedReferenceManager references, MenuCanvas canvas, SceneObject mainScreen)
    {
        InstallBannerParts();
        var root = canvas.Root.Transform;

        var button = ScreenPanel.MenuButton(mainScreen.Transform, "\u25B6 AD  +500 <sprite=2>", () => references.ShowRewardedAdOnMenu(true),
            RewardedButtonName, new Color(0.85f, 0.55f, 0.12f), 24f);
        button.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(250f, 56f), new Vector2(-20f, -132f));
        references.RewardedAdButton = button;

        var earned = UiFactory.Panel(mainScreen.Transform, "MoneyEarn", ScreenPanel.Backdrop);
        earned.Rect.Place(new Vector2(1f, 1f), new Vector2(250f, 44f), new Vector2(-20f, -196f));
        var earnedText = UiFactory.Label(earned.Transform, "", 24f, TextAlign.Center, new Color(0.55f, 0.95f, 0.45f), "MoneyText");
        earnedText.Rect.Stretch();
        earnedText.Wrap = false;
        earnedText.Bold = true;
        var closeEarned = UiFactory.Button(earned.Transform, "x", () => AdManager.instance?.CloseMoneyEarn(), "MoneyEarnCloseButton",
            new Color(0f, 0f, 0f, 0.3f));
        closeEarned.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(36f, 36f), new Vector2(-4f, 0f));
        earned.Object.SetActive(false);
        references.MoneyEarn = earned.Object;
        references.MoneyText = earnedText;

        references.source = references.AddComponent<AudioSource>();
        references.source.PlayOnAwake = false;
        references.money = Synth.Coin();

        // While a request waits for its ad: a dark screen with a way out.
        var waiting = UiFactory.Image(root, "AdInitializeScreen", new Color(0.03f, 0.04f, 0.06f, 0.88f));
        waiting.Rect.Stretch();
        var note = UiFactory.Label(waiting.Transform, "LOADING AD...", 40f, TextAlign.Center, UiTheme.Text, "AdLoadingText");
        note.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 60f), new Vector2(0f, 30f));
        note.Bold = true;
        var abort = UiFactory.Button(waiting.Transform, "CANCEL", references.AbortLoading, AbortLoadingButtonName);
        abort.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 56f), new Vector2(0f, -50f));
        waiting.Object.SetActive(false);
        references.adInitializeScreen = waiting.Object;

        references.dailyRewardsInterface = canvas.DailyReward;
        references.menuRects.Add(RaisedRoot(root));
        references.canvasScalers.Add(canvas.Root.GetComponent<CanvasScaler>());
    }

    /// <summary>
    /// Gathers everything on a canvas under one full-size rect, laid out exactly as before, so the banner
    /// layout raises the whole canvas by moving that rect's bottom edge.
    /// </summary>
    internal static UiRect RaisedRoot(Transform canvas)
    {
        var children = canvas.Children.ToArray();
        var root = UiFactory.Rect(canvas, RaisedRootName);
        root.Stretch();
        foreach (var child in children) child.SetParent(root.Transform, false);
        return root;
    }
}
