using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Livery;

/// <summary>
/// The decal shop beside the livery editor: the catalogue in a scrolling list with prices, and the price
/// still due for the selected decal. Decals are placed before they are paid for; the due is charged when
/// the player approves the decal, moves on to another one or duplicates it. Nothing is ever refunded.
/// </summary>
public sealed class DecalShopManager : Component, IRecyclingListSource
{
    public const float CellSize = 64f;

    /// <summary>The catalogue; an entry's catalogue id is its index.</summary>
    public List<DecalInfo> decals = new();
    public RecyclingList? scroller;
    public DecalShopCellComponent? cellViewPrefab;
    /// <summary>The approve/cancel bar of the selected decal.</summary>
    public SceneObject? approvePanel;
    public SceneObject? adjustmentPanel;
    public SceneObject? textEditPanel;
    /// <summary>The price display.</summary>
    public SceneObject? costPanel;
    /// <summary>The decal shop's close button.</summary>
    public SceneObject? decalClosePanel;

    /// <summary>Price due for the selected decal.</summary>
    public ObscuredInt price;
    /// <summary>Currency of <see cref="price"/>: 0 money, 1 premium currency.</summary>
    public ObscuredInt priceUnit;
    public Label? costText;

    public LiveryCreator? liveryCreator;
    public DecalManager? decalManager;
    /// <summary>The main menu's colour settings panel: shown while the approve bar is hidden (unless the car wears its factory texture).</summary>
    public SceneObject? colorSettingPanel;
    public TextDecalController? textDecalController;

    /// <summary>Catalogue id of the entry being placed (an index into <see cref="decals"/>); -1 for none.</summary>
    public int selectedDecal = -1;

    /// <summary>Whether the close button was last asked to show.</summary>
    public bool closePanelShown { get; private set; }

    protected override void OnStart()
    {
        if (scroller != null) scroller.Source = this;
        costPanel?.SetActive(false);
    }

    // ---- list source ----

    public int GetCellCount(RecyclingList list) => decals.Count;

    public float GetCellSize(RecyclingList list, int dataIndex) => CellSize;

    public RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var cell = list.GetCell(cellViewPrefab!);
        cell.SetData(this, decals[dataIndex], dataIndex);
        return cell;
    }

    /// <summary>"150 &lt;sprite=2&gt;" for money, "5 &lt;sprite=1&gt;" for the premium currency.</summary>
    public static string PriceText(int price, int unit) =>
        price.ToString(CultureInfo.InvariantCulture) + (unit != 0 ? " <sprite=1>" : " <sprite=2>");

    // ---- shop ----

    /// <summary>A shop cell was tapped: places that entry (a new decal, or the selected decal changes to it).</summary>
    public void AddDecal(int index)
    {
        if (index < 0 || index >= decals.Count) return;
        if (liveryCreator != null && liveryCreator.CheckIfSelectedDecalEqual(index)) return;
        selectedDecal = index;
        liveryCreator?.AddDecal(decals[index]);
        decalManager?.ReloadData();
        DecalSelected();
        RefreshCost();
    }

    /// <summary>
    /// The price still due for the selected decal: its entry's price, less what was paid when it was paid
    /// in the same currency for an earlier entry.
    /// </summary>
    public void RefreshCost()
    {
        var record = liveryCreator?.GetSelectedDecal();
        var entry = record == null ? null : GetDecalInfoWithId(record.selectedDecal);
        if (record == null || entry == null)
        {
            price = 0;
            priceUnit = 0;
        }
        else
        {
            price = entry.price;
            priceUnit = entry.priceUnit;
            if (record.paidMoney.Length > 0)
            {
                var dash = record.paidMoney.IndexOf('-', StringComparison.Ordinal);
                var paidAmount = dash >= 0 ? record.paidMoney[..dash] : record.paidMoney;
                var paidUnit = dash >= 0 ? record.paidMoney[(dash + 1)..] : "";
                if (entry.priceUnit.ToString(CultureInfo.InvariantCulture) == paidUnit)
                {
                    var paid = int.TryParse(paidAmount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
                    price = Math.Max(0, entry.price - paid);
                    priceUnit = int.Parse(paidUnit, CultureInfo.InvariantCulture);
                }
            }
        }
        if (price == 0)
        {
            costPanel?.SetActive(false);
            return;
        }
        if (costText != null) costText.Text = PriceText(price, priceUnit);
        costPanel?.SetActive(true);
        SetApprovePanel(true);
    }

    /// <summary>Charges the due; a due of 0 succeeds without charging.</summary>
    public bool PayDecal()
    {
        if (!MarketManager.TakeMoney(price, 1, priceUnit)) return false;
        price = 0;
        priceUnit = 0;
        return true;
    }

    /// <summary>The approve bar's approve button: pays the due and keeps the decal.</summary>
    public void ApproveDecal()
    {
        if (textDecalController != null && !textDecalController.IsTextValid())
        {
            LiveryCreator.ShowInvalidTextToast();
            return;
        }
        if (!PayDecal()) return;
        liveryCreator?.ApproveDecal();
        SetApprovePanel(false);
        decalManager?.ReloadData();
    }

    /// <summary>The approve bar's cancel button: the selected decal goes, paid or not; nothing is refunded.</summary>
    public void CancelSelectedDecal() => liveryCreator?.RemoveDecal(liveryCreator.selectedBrushCursor);

    /// <summary>Shows a decal's editing panels; the text panel shows for a text decal only.</summary>
    public void DecalSelected()
    {
        adjustmentPanel?.SetActive(true);
        var record = liveryCreator?.GetSelectedDecal();
        var isText = record is { isText: true };
        if (isText && textDecalController != null)
            textDecalController.UpdatePanel(record!.brushCursorText?.Text ?? record.text, record.fontId, record.IsBold(), record.IsItalic());
        textEditPanel?.SetActive(isText);
    }

    /// <summary>The editor's selection was cleared: the text panel empties and every editing panel hides.</summary>
    public void DecalCleared()
    {
        textDecalController?.Reset();
        adjustmentPanel?.SetActive(false);
        textEditPanel?.SetActive(false);
        SetApprovePanel(false);
    }

    public void EnterLiveryCreator() => DecalCleared();

    /// <summary>Shows or hides the approve bar; hiding it also forgets the entry being placed and its due.</summary>
    public void SetApprovePanel(bool status)
    {
        approvePanel?.SetActive(status);
        var carColor = liveryCreator?.carColor;
        if (colorSettingPanel != null && (carColor == null || !carColor.IsCustomTexture())) colorSettingPanel.SetActive(!status);
        if (status) return;
        selectedDecal = -1;
        RefreshCost();
    }

    public void SetDecalClosePanel(bool stat)
    {
        closePanelShown = stat;
        decalClosePanel?.SetActive(stat);
    }

    /// <summary>The catalogue sprite of id <paramref name="index"/>; none outside the catalogue.</summary>
    public Sprite? GetDecal(int index) => index >= 0 && index < decals.Count ? decals[index].decalSprite : null;

    public DecalInfo? GetDecalInfo() => GetDecalInfoWithId(selectedDecal);

    public DecalInfo? GetDecalInfoWithId(int id) => id >= 0 && id < decals.Count ? decals[id] : null;

    public bool IsDecalSelected() => selectedDecal != -1;

    public void ResetDecal() => selectedDecal = -1;

    /// <summary>The due becomes entry <paramref name="id"/>'s full price (nothing for a negative id).</summary>
    public void SetDecalPrice(int id)
    {
        var entry = GetDecalInfoWithId(id);
        price = entry?.price ?? 0;
        priceUnit = entry?.priceUnit ?? 0;
    }
}

/// <summary>A cell of the decal shop: the entry's picture and price; a tap places it.</summary>
public sealed class DecalShopCellComponent : RecyclingCell
{
    public Image? decalImage;
    public Label? priceLabel;
    public Button? clickButton;
    public DecalInfo? decalInfo;
    public DecalShopManager? decalShopManager;
    public int _cellIndex;

    public void SetData(DecalShopManager shop, DecalInfo info, int cellIndex)
    {
        decalShopManager = shop;
        decalInfo = info;
        _cellIndex = cellIndex;
        Object.Name = LiveryCreator.ShopCellName(cellIndex);
        ShowEntry();
        if (clickButton != null)
        {
            clickButton.Clicked.RemoveAll();
            clickButton.Clicked.Add(() => shop.AddDecal(cellIndex));
        }
    }

    public override void RefreshCellView() => ShowEntry();

    private void ShowEntry()
    {
        if (decalInfo == null) return;
        if (decalImage != null)
        {
            decalImage.Sprite = decalInfo.decalSprite;
            decalImage.Color = Color.White;
        }
        if (priceLabel != null) priceLabel.Text = DecalShopManager.PriceText(decalInfo.price, decalInfo.priceUnit);
    }
}
