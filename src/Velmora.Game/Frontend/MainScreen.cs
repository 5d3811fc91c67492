/*
 * Builds the main menu's first screen from code and keeps references to the parts that change
 * while it is shown. BuildPanel lays out the level panel, balances, titles, menu column, links and
 * play button, each placed from a corner or edge of the stretched root. The level and balance
 * labels start empty and are reached through the screen's properties. The buttons hold no
 * navigation logic: each calls a method of the menu, looked up at the click, and does nothing
 * while the menu is null.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>
/// The main menu's first screen over the showroom: level and rank badge, the two balances, the title,
/// the maker's page and store links, the garage, profile, settings and follow-us buttons, and play.
/// </summary>
public sealed class MainScreen : MenuPanel
{
    /// <summary>
    /// BuildPanel assigns this and the other widget properties; on a component added in any other
    /// way they stay null, so callers have to check.
    /// </summary>
    public Image? rankBadge { get; set; }
    public Label? levelText { get; set; }
    public Image? levelBar { get; set; }
    public Label? moneyText { get; set; }
    public Label? specialMoneyText { get; set; }
    /// <summary>The button that opens the follow-us gifts (hidden when there are none to offer).</summary>
    public SceneObject? followUsButton { get; set; }
    public TopLeftButton? links { get; set; }

    public static MainScreen BuildPanel(Transform parent)
    {
        var root = UiFactory.Rect(parent, "MainScreen");
        root.Stretch();
        var screen = root.AddComponent<MainScreen>();

        var levelPanel = UiFactory.Panel(root.Transform, "LevelPanel", ScreenPanel.Backdrop);
        // A corner anchor with an inward offset keeps the panel 20 from the left edge and 16 from
        // the top at any screen size. The badge inside takes 14 to 86 across, which is why the
        // caption, level and bar all start at 100.
        levelPanel.Rect.Place(new Vector2(0f, 1f), new Vector2(330f, 96f), new Vector2(20f, -16f));
        levelPanel.BorderScale = 0.6f;
        screen.rankBadge = UiFactory.Image(levelPanel.Transform, "RankBadge", Color.White);
        screen.rankBadge.Rect.Place(new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(14f, 0f));
        var caption = UiFactory.Label(levelPanel.Transform, "LEVEL", 16f, TextAlign.Left, ScreenPanel.Muted, "LevelCaption");
        caption.Rect.Place(new Vector2(0f, 1f), new Vector2(120f, 24f), new Vector2(100f, -12f));
        screen.levelText = UiFactory.Label(levelPanel.Transform, "", 34f, TextAlign.Left, UiTheme.Text, "Level");
        screen.levelText.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 40f), new Vector2(100f, -32f));
        screen.levelText.Bold = true;
        var barBack = UiFactory.Image(levelPanel.Transform, "LevelBarBack", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        barBack.Rect.Place(new Vector2(0f, 0f), new Vector2(210f, 12f), new Vector2(100f, 14f));
        barBack.BorderScale = 0.3f;
        // The bar is a child stretched over its track, so a full bar covers exactly the track's
        // 210 by 12. The Filled type lets it be drawn in part, to show progress within the level.
        screen.levelBar = UiFactory.Image(barBack.Transform, "LevelBar", ScreenPanel.Accent, type: ImageType.Filled);
        screen.levelBar.Rect.Stretch();

        // Both balances hang from the top right corner. Each pill is 50 high, so offsets of -16
        // and -74 leave a gap of 8 between them; a third would go at -132.
        screen.moneyText = Balance(root.Transform, "Money", -16f);
        screen.specialMoneyText = Balance(root.Transform, "Emeralds", -74f);

        var title = UiFactory.Label(root.Transform, "VELMORA", 72f, TextAlign.Center, ScreenPanel.Accent, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600f, 90f), new Vector2(0f, -22f));
        title.Bold = true;
        var subtitle = UiFactory.Label(root.Transform, "OPEN WORLD DRIVING", 20f, TextAlign.Center, ScreenPanel.Muted, "Subtitle");
        subtitle.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600f, 30f), new Vector2(0f, -108f));

        var column = UiFactory.Rect(root.Transform, "MenuButtons");
        column.Place(new Vector2(0f, 0f), new Vector2(280f, 316f), new Vector2(24f, 24f));
        // The order here is the order on screen, top to bottom. The names are also the object
        // names, and the loop below compares against one of them.
        var entries = new (string Text, Action Open, string Name)[]
        {
            ("GARAGE", () => screen.menu?.GoGarageButton(), "GarageButton"),
            ("PROFILE", () => screen.menu?.GoStatistics(), "ProfileButton"),
            ("SETTINGS", () => screen.menu?.GoSettings(), "SettingsButton"),
            ("\u2605  FOLLOW US", () => screen.menu?.GoGift(), "FollowUsButton"),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var button = ScreenPanel.MenuButton(column.Transform, entries[i].Text, entries[i].Open, entries[i].Name);
            // Rows are 68 high at a step of 82, leaving gaps of 14. The fourth starts at -246 and
            // ends at -314, just inside the column's height of 316, so a fifth entry needs a
            // taller column.
            button.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(280f, 68f), new Vector2(0f, -i * 82f));
            // Found by its name, so renaming the entry above without this test would leave
            // followUsButton null and the button could no longer be hidden through it.
            if (entries[i].Name == "FollowUsButton") screen.followUsButton = button.Object;
        }
        screen.links = TopLeftButton.BuildPanel(root.Transform);
        var play = ScreenPanel.MenuButton(root.Transform, "\u25B6  PLAY", () => screen.menu?.GoDrive(), "PlayButton", ScreenPanel.Accent, 40f);
        play.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(320f, 110f), new Vector2(-24f, 24f));
        return screen;
    }

    /// <summary>
    /// Makes one balance pill at height y below the top right corner and returns its label, not the
    /// pill, since only the text changes later.
    /// </summary>
    private static Label Balance(Transform parent, string name, float y)
    {
        var pill = UiFactory.Panel(parent, name + "Panel", ScreenPanel.Backdrop);
        pill.Rect.Place(new Vector2(1f, 1f), new Vector2(250f, 50f), new Vector2(-20f, y));
        pill.BorderScale = 0.5f;
        var label = UiFactory.FillLabel(pill.Transform, "", 26f, TextAlign.Right, UiTheme.Text, 16f, name);
        // A long amount must stay on one line, as the pill is only 50 high.
        label.Wrap = false;
        label.Bold = true;
        return label;
    }
}
