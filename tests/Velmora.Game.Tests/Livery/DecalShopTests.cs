/*
 * Follows the money side of the livery editor from choosing a catalogue entry to paying for,
 * switching or removing the decal. The shop works out what is due from the entry's price and the
 * record's paid marker, such as "100-0" for 100 in currency 0. Approving charges the due amount,
 * writes the marker and clears the selection; cancelling removes the record. The tests share one
 * editor, whose selection is an index into its record list, so changes to that list have to keep
 * the index in step.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Tests.Livery;

/// <summary>
/// Paying for decals: the price still due, approving, cancelling, switching to another placed decal and the
/// used-decal list. Catalogue: 0 at 100, 1 at 150, 2 at 80 money, 3 the text entry, 4 at 5 premium.
/// </summary>
public class DecalShopTests : LiveryEditorTest
{
    private readonly DecalShopManager _shop;
    // Made in the constructor: the base constructor resets the runtime first.
    private readonly SceneObject _costPanel, _approveBar, _usedPanel, _adjustment;

    public DecalShopTests()
    {
        _costPanel = new SceneObject("CostPanel");
        _approveBar = new SceneObject("ApproveBar");
        _usedPanel = new SceneObject("UsedPanel");
        _adjustment = new SceneObject("Adjustment");
        _shop = Editor.decalShopManager!;
        // Appended behind the entries that are already there, so it gets index 4; it is the entry
        // that tests payment in premium currency.
        _shop.decals.Add(new DecalInfo { decalSprite = SolidSprite("E", 50, 50), price = 5, priceUnit = 1 });
        _shop.costPanel = _costPanel;
        _shop.costText = new SceneObject("CostText").AddComponent<Label>();
        _shop.approvePanel = _approveBar;
        _shop.adjustmentPanel = _adjustment;
        Editor.decalManager!.usedDecalsPanel = _usedPanel;
        // Paint is in view from the start, so an added decal gets its record at once. Tests about
        // waiting decals have to remove it first.
        AddPaint();
        HostToasts();
    }

    /// <summary>
    /// Relies on the automatic placement finding paint; otherwise no record would exist and the
    /// result would be null. With a decal still selected, it changes that decal instead of adding
    /// one.
    /// </summary>
    private Decal Place(int entry)
    {
        _shop.AddDecal(entry);
        return Editor.GetSelectedDecal()!;
    }

    /// <summary>
    /// Every row starts from a decal paid with 100 money. Entry 1 costs 150 and leaves 50 due;
    /// entry 2 costs 80 and leaves 0, not a credit of 20. Entry 4 is priced in premium, so the
    /// money paid does not count and the full 5 are due.
    /// </summary>
    public static TheoryData<int, int, int, bool> EntryChanges => new()
    {
        // new entry, due, its currency, price display shown
        { 1, 50, 0, true },
        { 2, 0, 0, false },
        { 4, 5, 1, true },
        { 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(EntryChanges))]
    public void A_paid_decal_changed_to_another_entry_owes_the_difference_in_the_same_currency_else_the_full_price(
        int entry, int due, int unit, bool shown)
    {
        var record = Place(0);
        // Marks the decal as paid without going through a purchase, so it stays selected and its
        // entry can be changed right away.
        Editor.SetDecalMoney(Editor.selectedDecal);
        Assert.Equal("100-0", record.paidMoney);

        // Choosing the entry already shown does nothing, so the row for entry 0 goes to entry 1
        // first and then back.
        _shop.AddDecal(entry == 0 ? 1 : entry);
        if (entry == 0) _shop.AddDecal(0); // back to the entry it was paid for

        Assert.Same(record, Editor.GetSelectedDecal());
        Assert.Equal(due, (int)_shop.price);
        Assert.Equal(unit, (int)_shop.priceUnit);
        Assert.Equal(shown, _costPanel.ActiveSelf);
        if (shown) Assert.Equal(DecalShopManager.PriceText(due, unit), _shop.costText!.Text);
    }

    [Fact]
    public void A_new_decal_owes_its_full_price_shown_with_its_currency_icon()
    {
        Place(4);

        Assert.Equal(5, (int)_shop.price);
        Assert.Equal(1, (int)_shop.priceUnit);
        Assert.Equal("5 <sprite=1>", _shop.costText!.Text);
        Assert.True(_approveBar.ActiveSelf);
        Assert.Equal("150 <sprite=2>", DecalShopManager.PriceText(150, 0));
    }

    [Fact]
    public void Approving_a_decal_that_owes_nothing_charges_nothing_and_marks_the_new_price()
    {
        // An empty wallet shows that the approval needs no balance: 100 was paid and the new entry
        // costs 80.
        Wallet(0);
        var record = Place(0);
        Editor.SetDecalMoney(Editor.selectedDecal);
        _shop.AddDecal(2);

        _shop.ApproveDecal();

        // The marker now holds the price of the entry shown, not the larger amount paid earlier.
        Assert.Equal("80-0", record.paidMoney);
        Assert.Equal(0, MarketManager.GetCurrentMoney(0));
        Assert.Equal(-1, Editor.selectedDecal);
        Assert.False(_approveBar.ActiveSelf);
        Assert.False(record.isSelected);
    }

    /// <summary>
    /// Each row gives the wallet only the currency that the entry needs: 250 - 100 leaves 150
    /// money, and 7 - 5 leaves 2 premium.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 0, 150, 0)]
    [InlineData(4, 0, 7, 0, 2)]
    public void Approving_an_unpaid_decal_charges_its_price_in_its_currency(int entry, int money, int premium, int moneyAfter, int premiumAfter)
    {
        Wallet(money, premium);
        var record = Place(entry);

        _shop.ApproveDecal();

        Assert.Equal(LiveryCreator.PaidMarker(_shop.decals[entry]), record.paidMoney);
        Assert.Equal(moneyAfter, MarketManager.GetCurrentMoney(0));
        Assert.Equal(premiumAfter, MarketManager.GetCurrentMoney(1));
        Assert.Null(Editor.selectedBrushCursor);
        // Paid decals are kept: the livery is saved with it.
        for (var i = 0; i < 5; i++) Runtime.Step(0.02f);
        // The save is looked for only after several frames, not straight after the approval.
        Assert.True(File.Exists(InData(LiveryCreator.DecalFileName(0))));
    }

    [Fact]
    public void Approving_without_the_balance_leaves_the_decal_selected_and_unpaid()
    {
        // One short of the price of 100, the closest balance that must still be refused.
        Wallet(99);
        var record = Place(0);

        _shop.ApproveDecal();

        Assert.Equal("", record.paidMoney);
        Assert.Same(record, Editor.GetSelectedDecal());
        Assert.True(_approveBar.ActiveSelf);
        Assert.Equal(99, MarketManager.GetCurrentMoney(0));
        Assert.Equal(MarketManager.NotEnoughMoneyText, Toast());
    }

    [Fact]
    public void Approving_a_decal_that_never_found_the_paint_removes_its_cursor_and_charges_nothing()
    {
        Wallet(500);
        // Removes the paint made in the constructor. The frame that follows lets the removal take
        // effect, so that AddDecal finds nothing to hit.
        foreach (var paint in SceneObject.FindAll<Velmora.Engine.Physics.MeshCollider>()) SceneObject.Destroy(paint.Object);
        Runtime.Step(0.02f);
        _shop.AddDecal(0);
        var cursor = Editor.selectedBrushCursor!;
        Assert.Empty(Editor.addedDecals);

        // The decal has no record, so there is nothing to pay for. Approving drops the waiting
        // cursor, which would otherwise stay selected and land on the next tap.
        _shop.ApproveDecal();

        Assert.Equal(500, MarketManager.GetCurrentMoney(0));
        Assert.Null(Editor.selectedBrushCursor);
        Assert.False(cursor.ActiveSelf);
        Assert.Empty(Editor.addedDecals);
        Assert.False(Editor.isDecalPlaced);
    }

    /// <summary>
    /// While the decal waits there is no record to price. The tap creates it with entry 1, and only
    /// then do the price of 150, the approve bar and the used list appear.
    /// </summary>
    [Fact]
    public void A_decal_that_waited_for_a_tap_keeps_its_entry_and_opens_its_price()
    {
        foreach (var paint in SceneObject.FindAll<Velmora.Engine.Physics.MeshCollider>()) SceneObject.Destroy(paint.Object);
        Runtime.Step(0.02f);
        _shop.AddDecal(1);
        Assert.Empty(Editor.addedDecals);
        AddPaint();

        Assert.True(Editor.HitTestUVPosition(ScreenAt(0f, 0f), out _));

        var record = Assert.Single(Editor.addedDecals);
        Assert.Equal(1, record.selectedDecal);
        Assert.Equal(150, (int)_shop.price);
        Assert.True(_approveBar.ActiveSelf);
        Assert.True(_usedPanel.ActiveSelf);
    }

    [Fact]
    public void Cancelling_removes_even_a_paid_decal_without_a_refund_and_the_empty_list_closes()
    {
        Wallet(100);
        Place(0);
        _shop.ApproveDecal();
        // Approving cleared the selection, and cancelling acts on the selected decal, so the decal
        // has to be selected again.
        Editor.SelectDecal(Editor.addedDecals[0].brushCursor!);
        Assert.True(_usedPanel.ActiveSelf);

        _shop.CancelSelectedDecal();

        Assert.Empty(Editor.addedDecals);
        // The 100 went with the approval, and a balance still at 0 after the cancel shows that
        // nothing came back.
        Assert.Equal(0, MarketManager.GetCurrentMoney(0));
        Assert.False(_usedPanel.ActiveSelf);
        Assert.False(_approveBar.ActiveSelf);
        Assert.False(_adjustment.ActiveSelf);
    }

    [Fact]
    public void Tapping_the_shop_cell_of_the_entry_the_decal_already_shows_does_nothing()
    {
        var record = Place(1);
        var cursor = Editor.selectedBrushCursor;

        _shop.AddDecal(1);
        // An index beyond the catalogue is ignored too, and the current decal stays as it is.
        _shop.AddDecal(99);

        Assert.Single(Editor.addedDecals);
        Assert.Same(record, Editor.GetSelectedDecal());
        Assert.Same(cursor, Editor.selectedBrushCursor);
    }

    // Three decals: 0 unpaid (selected last), 1 and 2 paid.
    private (Decal Unpaid, Decal A, Decal B) UnpaidThenTwoPaid()
    {
        // Enough for the two approvals, 150 and 80, with 770 left over. Each approval clears the
        // selection, so the next Place starts a new decal instead of changing the last one.
        Wallet(1000);
        var a = Place(1);
        _shop.ApproveDecal();
        var b = Place(2);
        _shop.ApproveDecal();
        var unpaid = Place(0);
        // Put the unpaid one first, so that removing it shifts the others.
        Editor.addedDecals.Remove(unpaid);
        Editor.addedDecals.Insert(0, unpaid);
        // The selection is a position in the list, so after the move it has to be set by hand to
        // point at the unpaid decal again.
        Editor.selectedDecal = 0;
        return (unpaid, a, b);
    }

    [Fact]
    public void Switching_away_from_an_unpaid_decal_without_the_balance_removes_it_and_selects_only_the_tapped_one()
    {
        var (unpaid, a, b) = UnpaidThenTwoPaid();
        Wallet(0);

        // Index 2 is b at the time of the tap. Removing the unpaid decal at 0 moves b to index 1,
        // so the selection must follow the decal and not the old number.
        Editor.decalManager!.SelectDecal(2);

        Assert.Equal(new[] { a, b }, Editor.addedDecals);
        Assert.Same(b, Editor.GetSelectedDecal());
        Assert.Equal(1, Editor.selectedDecal);
        Assert.Same(b.brushCursor, Editor.selectedBrushCursor);
        Assert.Equal(new[] { false, true }, Editor.addedDecals.Select(d => d.isSelected));
        Assert.DoesNotContain(unpaid, Editor.addedDecals);
        Assert.False(unpaid.brushCursor!.ActiveSelf);
    }

    /// <summary>
    /// Here nothing is removed and the indices hold: the wallet has 770, the unpaid decal costs
    /// 100, and the tapped decal at index 1 is a.
    /// </summary>
    [Fact]
    public void Switching_away_from_an_unpaid_decal_with_the_balance_pays_for_it()
    {
        var (unpaid, a, b) = UnpaidThenTwoPaid();
        var before = MarketManager.GetCurrentMoney(0);

        Editor.decalManager!.SelectDecal(1);

        Assert.Equal(new[] { unpaid, a, b }, Editor.addedDecals);
        Assert.Equal("100-0", unpaid.paidMoney);
        Assert.Equal(before - 100, MarketManager.GetCurrentMoney(0));
        Assert.Same(a, Editor.GetSelectedDecal());
        Assert.Equal(new[] { false, true, false }, Editor.addedDecals.Select(d => d.isSelected));
        // The decal now shown owes nothing: it was paid when it was approved.
        Assert.Equal(0, (int)_shop.price);
    }

    [Fact]
    public void Tapping_the_used_cell_of_the_selected_decal_does_nothing()
    {
        var (unpaid, _, _) = UnpaidThenTwoPaid();
        Wallet(0);

        // With an empty wallet, treating this tap as a switch would remove the unpaid decal. The
        // second call uses an index past the end of the list and must change nothing either.
        Editor.decalManager!.SelectDecal(0);
        Editor.decalManager.SelectDecal(7);

        Assert.Equal(3, Editor.addedDecals.Count);
        Assert.Same(unpaid, Editor.GetSelectedDecal());
        Assert.Equal("", unpaid.paidMoney);
    }

    [Fact]
    public void The_remove_button_of_a_cell_removes_that_decal_and_restacks_the_rest()
    {
        var (_, a, b) = UnpaidThenTwoPaid();

        Editor.decalManager!.RemoveDecal(1);

        Assert.DoesNotContain(a, Editor.addedDecals);
        // Depth follows the position in the list, one StackStep apart, so the decals that remain
        // close the gap left by the removed one.
        Assert.Equal(new[] { 0f, DecalManager.StackStep }, Editor.addedDecals.Select(d => d.brushCursor!.Transform.Position.Z));
        Assert.Contains(b, Editor.addedDecals);
    }

    [Fact]
    public void The_lists_show_the_catalogue_and_the_placed_decals_in_their_cells()
    {
        // Uses a panel built by the editor itself, with its own catalogue and cells, instead of
        // the parts put together in the constructor. Entries are therefore found by their
        // properties, not by fixed numbers.
        var editor = LiveryCreator.BuildPanel(new SceneObject("Root").Transform);
        Runtime.Step(0.02f);
        var shop = editor.decalShopManager!;
        Assert.Equal(shop.decals.Count, shop.GetCellCount(shop.scroller!));
        var text = shop.decals.FindIndex(d => d.isText);
        var cell = (DecalShopCellComponent)shop.scroller!.GetCellAtDataIndex(text)!;
        Assert.Same(shop.decals[text].decalSprite, cell.decalImage!.Sprite);
        Assert.Equal(DecalShopManager.PriceText(shop.decals[text].price, shop.decals[text].priceUnit), cell.priceLabel!.Text);
        Assert.Contains(shop.decals, d => d.priceUnit == 1);

        // The text entry's cell starts a text decal (it waits for a tap on the body: nothing is in view here).
        cell.clickButton!.Press();
        Assert.True(editor.selectedBrushCursor!.Child(1)!.ActiveSelf);
        Assert.False(editor.selectedBrushCursor.Child(0)!.ActiveSelf);
    }
}
