/*
 * Builds a plain main-menu canvas in code and connects it to the components that hold the player's
 * money and level. Build is the entry point: it draws the labels and images, adds the wallet,
 * sound and level components to the menu object, hands them the widgets they write to, and adds
 * this component last. When this component starts, it hides the loading overlay, so the overlay
 * stays up until the menu has been built.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>
/// Stands in for the main menu until the front end exists: the title, the wallet's balances and the
/// player's level with the rank badge. It takes the loading overlay down once the menu has started.
/// </summary>
public sealed class MenuPlaceholder : Component
{
    /// <summary>Builds the placeholder's screen, wallet and level display on the menu object.</summary>
    public static MenuPlaceholder Build(SceneObject menu)
    {
        var canvas = UiFactory.Canvas("MenuCanvas");
        var background = UiFactory.Image(canvas.Transform, "Background", new Color(0.09f, 0.11f, 0.16f));
        background.Rect.Stretch();
        var title = UiFactory.Label(canvas.Transform, "VELMORA", 96f, TextAlign.Center, new Color(0.95f, 0.76f, 0.31f), "Title");
        title.Rect.SizeDelta = new Vector2(900f, 130f);
        title.Rect.AnchoredPosition = new Vector2(0f, 60f);
        title.Bold = true;
        var subtitle = UiFactory.Label(canvas.Transform, "Main menu", 34f, TextAlign.Center, UiTheme.Text, "Subtitle");
        subtitle.Rect.SizeDelta = new Vector2(600f, 50f);
        subtitle.Rect.AnchoredPosition = new Vector2(0f, -40f);

        var wallet = menu.AddComponent<MarketManager>();
        wallet.moneyText = Balance(canvas.Transform, "Money", -24f);
        wallet.moneyText2 = Balance(canvas.Transform, "Emeralds", -70f);
        wallet.coinSound = menu.AddComponent<CoinSound>();

        var levels = menu.AddComponent<LevelManager>();
        var badge = UiFactory.Image(canvas.Transform, "RankBadge", Color.White);
        // Anchored to the top left: the badge starts at x 24 and is 72 wide, so it ends at 96, and
        // the level text and bar at x 108 leave a gap of 12.
        badge.Rect.Place(new Vector2(0f, 1f), new Vector2(72f, 72f), new Vector2(24f, -20f));
        var level = UiFactory.Label(canvas.Transform, "", 30f, TextAlign.Left, UiTheme.Text, "Level");
        level.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 40f), new Vector2(108f, -22f));
        level.Bold = true;
        var barBack = UiFactory.Image(canvas.Transform, "LevelBarBack", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        barBack.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 14f), new Vector2(108f, -70f));
        barBack.BorderScale = 0.3f;
        // Child of the track and stretched over it, so moving or resizing the track carries the
        // fill along.
        var bar = UiFactory.Image(barBack.Transform, "LevelBar", UiTheme.Accent, type: ImageType.Filled);
        bar.Rect.Stretch();
        levels.levelBars = new Image?[] { bar };
        levels.lvlTexts = new Label?[] { level };
        levels.rankBadgeImages = new Image?[] { badge };
        levels.rankBadges = GameSprites.RankBadges;

        return menu.AddComponent<MenuPlaceholder>();
    }

    /// <summary>
    /// Right-aligned balance label in the top right corner. With a height of 40, the rows at -24
    /// and -70 leave 6 units between them.
    /// </summary>
    private static Label Balance(Transform parent, string name, float y)
    {
        var label = UiFactory.Label(parent, "", 30f, TextAlign.Right, UiTheme.Text, name);
        label.Rect.Place(new Vector2(1f, 1f), new Vector2(320f, 40f), new Vector2(-24f, y));
        label.Wrap = false;
        return label;
    }

    protected override void OnStart()
    {
        // The overlay may be missing or already destroyed, and then there is nothing to hide.
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Hide();
    }
}
