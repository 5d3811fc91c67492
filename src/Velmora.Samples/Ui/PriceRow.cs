/*
 * A reusable list cell whose whole look is computed from a data index. The template method builds
 * one inactive row and wires its parts; the list supplies cells from it, and showing an index
 * fills one in. No row data is stored beyond that index.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>A list row: a name with an occasional "new" tag and a price in money or premium currency.</summary>
public sealed class PriceRow : RecyclingCell
{
    /// <summary>
    /// Wired by the template method; showing a row relies on all three being set.
    /// </summary>
    public Image? Background;
    public Label? Label;
    public Label? Price;

    /// <summary>The data index the row shows; -1 before its first.</summary>
    public int Shown { get; private set; } = -1;

    /// <summary>The inactive row the list clones its cells from.</summary>
    public static PriceRow Template(Transform parent)
    {
        var bg = UiFactory.Image(parent, "Row", new Color(1, 1, 1, 0.07f), UiSprites.Rounded, ImageType.Sliced);
        bg.BorderScale = 0.5f;
        bg.Rect.SizeDelta = new Vector2(0, 40);
        var label = UiFactory.Label(bg.Transform, "", 19, TextAlign.Left, UiTheme.Text, "Row Label");
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(12, 0);
        label.Rect.OffsetMax = new Vector2(-110, 0);
        label.Wrap = false;
        var price = UiFactory.Label(bg.Transform, "", 19, TextAlign.Right, new Color(1f, 0.85f, 0.4f), "Row Price");
        price.Rect.Stretch();
        price.Rect.OffsetMax = new Vector2(-12, 0);
        price.Rect.OffsetMin = new Vector2(200, 0);
        var row = bg.AddComponent<PriceRow>();
        row.Background = bg;
        row.Label = label;
        row.Price = price;
        row.CellIdentifier = "row";
        bg.Object.SetActive(false);
        return row;
    }

    /// <summary>
    /// Cells are reused, so this must set everything that varies by row, or traces of the previous
    /// row would remain.
    /// </summary>
    public void Show(int index)
    {
        Shown = index;
        Label!.Text = $"Row <b>{index + 1}</b>{(index % 7 == 0 ? "  <color=#7FD0FF>new</color>" : "")}";
        // A made-up but repeatable price from 25 to 25,000. Index 3 gives (111 + 1) * 25 = 2,800
        // in money; index 5 gives 4,650, shown as 46 premium after whole-number division.
        var money = (index * 37 % 1000 + 1) * 25;
        Price!.Text = index % 5 == 0 ? $"{money / 100} <sprite=1>" : $"{money:N0} <sprite=2>";
        Background!.Color = index % 2 == 0 ? new Color(1, 1, 1, 0.08f) : new Color(1, 1, 1, 0.03f);
    }

    public override void RefreshCellView() => Show(Shown);
}
