/*
 * Builds the upgrade screen with one row for each entry of Stats. Each row's price label, level
 * label and ring go into Moneys, Levels and RadialBars, which UpdateBar, Complete and Glide later
 * address by stat index. The rows hold placeholders until UpdateBar runs with a car selected.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

// The upgrade screen's layout: one row a stat with its radial level ring, level and buy button.
public sealed partial class Upgrade
{
    public static Upgrade BuildPanel(Transform parent)
    {
        var screen = BuildScreen<Upgrade>(parent, "UpgradePanel", "UPGRADES", PanelPlacement.Side,
            "Each step raises the stat for good; 15 steps fill the ring.");
        var column = ScreenPanel.Column(screen.panel!.body!.Transform, 10f);
        for (var k = 0; k < Stats.Length; k++)
        {
            // UpgradeProduct counts stats from 1. Declared inside the loop, this gives each
            // button's lambda its own number; capturing k would leave them all with its final
            // value.
            var which = k + 1;
            var stat = Stats[k];
            var row = UiFactory.Panel(column.Transform, "Row " + stat.Title, ScreenPanel.ButtonColor);
            row.Rect.SizeDelta = new Vector2(0f, 78f);

            // The ring: a dim full circle under the filled one.
            var ringBack = UiFactory.Image(row.Transform, "RingBack", UiTheme.Track, UiSprites.Circle);
            ringBack.Rect.Place(new Vector2(0f, 0.5f), new Vector2(58f, 58f), new Vector2(12f, 0f));
            var ring = UiFactory.Image(ringBack.Transform, "Ring", ScreenPanel.Accent, UiSprites.Circle, ImageType.Filled);
            ring.Rect.Stretch();
            ring.FillMethod = FillMethod.Radial360;
            ring.FillOrigin = FillOrigin.RadialTop;
            // UpdateBar sets the fill to level * LevelFill, so level 3 gives about 0.2.
            ring.FillAmount = 0f;
            // In the row's own colour, this 42-wide disc hides the middle of the 58-wide one,
            // leaving a band 8 wide.
            var hole = UiFactory.Image(ringBack.Transform, "Hole", ScreenPanel.ButtonColor, UiSprites.Circle);
            hole.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(42f, 42f), Vector2.Zero);
            var level = UiFactory.Label(hole.Transform, "lvl 1", 13f, TextAlign.Center, UiTheme.Text, "Level");
            level.Rect.Stretch();
            level.Bold = true;
            level.Wrap = false;

            var name = UiFactory.Label(row.Transform, stat.Title, 17f, TextAlign.Left, UiTheme.Text, "Name");
            name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(170f, 30f), new Vector2(84f, 0f));
            name.Bold = true;
            name.Wrap = false;

            var buy = ScreenPanel.MenuButton(row.Transform, "", () => screen.UpgradeProduct(which),
                "Upgrade" + which, ScreenPanel.Accent, 19f);
            buy.Rect().Place(new Vector2(1f, 0.5f), new Vector2(150f, 48f), new Vector2(-14f, 0f));
            // Adding one entry to each list per pass keeps index k matched to Stats[k]; skipping
            // one would shift later rows.
            screen.Moneys.Add(buy.GetComponentInChildren<Label>());
            screen.Levels.Add(level);
            screen.RadialBars.Add(ring);
        }
        return screen;
    }
}
