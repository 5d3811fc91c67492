/*
 * Fills a panel with one label whose markup covers the supported styles. The sprite tags take
 * their icons from the default atlas, which creating the stage sets up, so the stage must exist
 * first.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>Rich text: bold, italic, colours, sizes and inline icons, and a player's name escaped so its tags show as typed.</summary>
public sealed class RichTextSample : UiSample
{
    public override string Name => "rich-text";
    public override string Description => "bold, italic, colours, sizes, inline sprites and escaped player text";
    public override Vector2 Size => new(420, 180);

    public override void Build(UiRect area, UiStage stage)
    {
        var panel = UiFactory.Panel(area.Transform, "Rich Text");
        panel.Rect.Stretch();
        // Only the nickname is escaped: its tags appear as text, while the markup around it still
        // applies. Sprite numbers must be ones the atlas defines: 0 to 3 and 6.
        var text = UiFactory.FillLabel(panel.Transform,
            "<b>Race won!</b> +120 <sprite=0>  +250 <sprite=2>\n" +
            "<color=#55DD88>Premium</color> 12 <sprite=1>, notes <sprite=3>, sale <sprite=6>\n" +
            "<size=80%><i>Nickname:</i> </size>" + RichText.Escape("<color=red>Hacker</color>") + "\n" +
            "<color=red>red</color> <color=white>white</color> <color=#FFAA00>orange</color> <size=30>big</size> <size=14>small</size>",
            21, TextAlign.TopLeft, UiTheme.Text, 14);
        text.Rect.OffsetMin = new Vector2(14, 10);
        text.Rect.OffsetMax = new Vector2(-14, -10);
    }
}
