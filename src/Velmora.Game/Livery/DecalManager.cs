using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Livery;

/// <summary>
/// The list of the decals placed on the car, in stacking order, each with a remove button. Tapping
/// another decal moves the selection there; the decal left behind is paid for then, or removed when it
/// cannot be.
/// </summary>
public sealed class DecalManager : Component, IRecyclingListSource
{
    public const float CellSize = 52f;
    /// <summary>Depth between two stacked decals on the canvas.</summary>
    public const float StackStep = 0.002f;

    public List<DecalInfo> decals = new();
    public SceneObject? usedDecalsPanel;
    public RecyclingList? scroller;
    public DecalCellComponent? cellViewPrefab;
    public LiveryCreator? liveryCreator;
    public DecalShopManager? decalShopManager;

    private List<Decal> Added => liveryCreator?.addedDecals ?? _none;
    private static readonly List<Decal> _none = new();

    protected override void OnStart()
    {
        if (scroller != null) scroller.Source = this;
        usedDecalsPanel?.SetActive(false);
    }

    public int GetCellCount(RecyclingList list) => Added.Count;

    public float GetCellSize(RecyclingList list, int dataIndex) => CellSize;

    public RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var cell = list.GetCell(cellViewPrefab!);
        var record = Added[dataIndex];
        cell.SetData(this, record, decalShopManager?.GetDecalInfoWithId(record.selectedDecal), dataIndex);
        return cell;
    }

    /// <summary>Restacks every decal by its place in the list and shows the list; with none, the list and the shop's panels hide.</summary>
    public void ReloadData()
    {
        var added = Added;
        if (added.Count == 0)
        {
            usedDecalsPanel?.SetActive(false);
            decalShopManager?.DecalCleared();
            return;
        }
        usedDecalsPanel?.SetActive(true);
        for (var i = 0; i < added.Count; i++)
        {
            var cursor = added[i].brushCursor;
            if (!cursor.IsAlive()) continue;
            var p = cursor!.Transform.Position;
            cursor.Transform.Position = new Vector3(p.X, p.Y, i * StackStep);
        }
        ReloadScrollerData();
    }

    public void ReloadScrollerData() => scroller?.ReloadData();

    /// <summary>
    /// A cell was tapped: that decal becomes the selected one. The decal left behind, when unpaid, is paid
    /// for now, or removed when its text is invalid or the balance is too small.
    /// </summary>
    public void SelectDecal(int index)
    {
        var editor = liveryCreator;
        if (editor == null || index < 0 || index >= editor.addedDecals.Count) return;
        var tapped = editor.addedDecals[index];
        if (tapped.isSelected) return;
        tapped.isSelected = true;
        editor.selectedBrushCursor = tapped.brushCursor;

        var previous = editor.selectedDecal;
        if (previous >= 0 && previous < editor.addedDecals.Count && editor.addedDecals[previous].paidMoney.Length == 0)
        {
            var shop = decalShopManager;
            shop?.RefreshCost();
            var textValid = editor.textDecalController == null || editor.textDecalController.IsTextValid();
            if (textValid && (shop == null || shop.PayDecal()))
            {
                editor.SetDecalMoney(previous);
                editor.StartRoutine(editor.SaveTextureCoroutine(), nameof(LiveryCreator.SaveTextureCoroutine));
                shop?.RefreshCost();
            }
            // Removing shifts the indices after it: the tapped decal is found again by its cursor below.
            else RemoveDecal(previous);
        }

        foreach (var d in editor.addedDecals)
            if (!ReferenceEquals(d, tapped)) d.isSelected = false;
        if (tapped.brushCursor != null) editor.SelectDecal(tapped.brushCursor);
        decalShopManager?.DecalSelected();
        scroller?.RefreshActiveCells();
        CenterOnSelectedDecal(editor.selectedDecal);
    }

    /// <summary>A cell's remove button: the decal goes (nothing is refunded).</summary>
    public void RemoveDecal(int index)
    {
        var editor = liveryCreator;
        if (editor == null || index < 0 || index >= editor.addedDecals.Count) return;
        editor.RemoveDecal(editor.addedDecals[index].brushCursor);
        decalShopManager?.RefreshCost();
        ReloadData();
    }

    public void CenterOnSelectedDecal(int selectedIndex) =>
        scroller?.JumpToDataIndex(selectedIndex, 0.5f, 0.5f, true, EaseType.InCubic, 0.2f, null, LoopJumpDirection.Closest);

    public void EnterLiveryCreator() { }

    public void ExitLiveryCreator() => usedDecalsPanel?.SetActive(false);
}

/// <summary>A cell of the used-decal list: the decal's picture in its colour, highlighted while selected, with a remove button.</summary>
public sealed class DecalCellComponent : RecyclingCell
{
    public Image? decalBackground;
    public Image? decalImage;
    public Label? priceText;
    public Button? clickButton;
    public Button? exitButton;
    public DecalInfo? decalInfo;
    public Decal? decal;
    public int _cellIndex;
    public Color selectedBackgroundColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color defaultBackgroundColor = new(1f, 1f, 1f, 1f);

    public void SetData(DecalManager manager, Decal shown, DecalInfo? info, int cellIndex)
    {
        decal = shown;
        decalInfo = info;
        _cellIndex = cellIndex;
        Object.Name = LiveryCreator.UsedCellName(cellIndex);
        ShowPair();
        if (clickButton != null)
        {
            clickButton.Clicked.RemoveAll();
            clickButton.Clicked.Add(() => manager.SelectDecal(cellIndex));
        }
        if (exitButton != null)
        {
            exitButton.Clicked.RemoveAll();
            exitButton.Clicked.Add(() => manager.RemoveDecal(cellIndex));
        }
    }

    public override void RefreshCellView() => ShowPair();

    public void SetDecalData((DecalInfo? Info, Decal? Decal) pair)
    {
        decalInfo = pair.Info;
        decal = pair.Decal;
        ShowPair();
    }

    public (DecalInfo? Info, Decal? Decal) GetDecalData() => (decalInfo, decal);

    public void UpdateColor(Color color)
    {
        if (decalImage != null) decalImage.Color = color;
    }

    private void ShowPair()
    {
        if (decalBackground != null) decalBackground.Color = decal is { isSelected: true } ? selectedBackgroundColor : defaultBackgroundColor;
        if (decalImage != null)
        {
            decalImage.Sprite = decalInfo?.decalSprite;
            decalImage.Color = decal?.brushColor ?? Color.White;
        }
    }
}
