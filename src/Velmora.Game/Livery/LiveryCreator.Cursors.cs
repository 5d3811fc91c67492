using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

// The cursor pool, the selection and removing decals.
public sealed partial class LiveryCreator
{
    /// <summary>
    /// A free cursor of the pool (a new one from the template when none is free), shown with the child of
    /// its kind: child 0 for a sprite decal, child 1 for text.
    /// </summary>
    public SceneObject FindAvailableBrushCursor(bool isText)
    {
        SceneObject? cursor = null;
        foreach (var c in brushCursors)
            if (c.IsAlive() && !c.ActiveSelf) { cursor = c; break; }
        if (cursor != null)
        {
            cursor.SetActive(true);
            cursor.Transform.EulerAngles = System.Numerics.Vector3.Zero;
        }
        else
        {
            cursor = brushCursorPrefab != null
                ? SceneObject.Instantiate(brushCursorPrefab, brushContainer?.Transform)
                : NewCursor(brushContainer?.Transform);
            cursor.Name = "BrushCursor";
            cursor.SetActive(true);
            brushCursors.Add(cursor);
        }
        if (cursor.Transform.ChildCount > 0) cursor.Child(0)!.SetActive(!isText);
        if (cursor.Transform.ChildCount > 1) cursor.Child(1)!.SetActive(isText);
        return cursor;
    }

    /// <summary>A brush cursor: child 0 a sprite renderer, child 1 a text mesh, on the parent's layer.</summary>
    public static SceneObject NewCursor(Transform? parent, string name = "BrushCursor")
    {
        var cursor = new SceneObject(name, parent);
        var layer = parent?.Object.Layer ?? Layers.Default;
        cursor.Layer = layer;
        var sprite = new SceneObject("Sprite", cursor.Transform) { Layer = layer };
        sprite.AddComponent<SpriteRenderer>();
        var text = new SceneObject("Text", cursor.Transform) { Layer = layer };
        var mesh = text.AddComponent<TextMesh>();
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Alignment = TextAlignment.Center;
        mesh.CharacterSize = 0.05f;
        mesh.Text = Decal.DefaultText;
        text.SetActive(false);
        return cursor;
    }

    /// <summary>
    /// Removes the decal drawn by the cursor from the list; the cursor is hidden for reuse while the pool
    /// is small, else destroyed (and nothing keeps pointing at it).
    /// </summary>
    public void RemoveBrushCursor(SceneObject? cursor)
    {
        if (cursor == null) return;
        var index = addedDecals.FindIndex(d => ReferenceEquals(d.brushCursor, cursor));
        if (index >= 0) addedDecals.RemoveAt(index);
        selectedDecal = -1;
        if (index >= 0) decalManager?.ReloadData();
        if (brushCursors.Count < KeptCursors)
        {
            cursor.SetActive(false);
            return;
        }
        brushCursors.Remove(cursor);
        foreach (var d in addedDecals)
            if (ReferenceEquals(d.brushCursor, cursor))
            {
                d.brushCursor = null;
                d.brushCursorSpriteRenderer = null;
                d.brushCursorText = null;
            }
        if (ReferenceEquals(selectedBrushCursor, cursor))
        {
            selectedBrushCursor = null;
            isDecalPlaced = false;
        }
        if (selectedBrushCursorSprite != null && ReferenceEquals(selectedBrushCursorSprite.Object.Parent, cursor)) selectedBrushCursorSprite = null;
        if (selectedBrushCursorText != null && ReferenceEquals(selectedBrushCursorText.Object.Parent, cursor)) selectedBrushCursorText = null;
        SceneObject.Destroy(cursor);
    }

    /// <summary>Takes the selected cursor's shown child: true for a text decal, false for a sprite (or when neither shows).</summary>
    public bool FindCursorTypeAndComponents()
    {
        var cursor = selectedBrushCursor;
        if (!cursor.IsAlive()) return false;
        if (cursor!.Transform.ChildCount > 0 && cursor.Child(0)!.ActiveSelf)
        {
            selectedBrushCursorSprite = cursor.Child(0)!.GetComponent<SpriteRenderer>();
            selectedBrushCursorText = null;
            return false;
        }
        if (cursor.Transform.ChildCount > 1 && cursor.Child(1)!.ActiveSelf)
        {
            selectedBrushCursorText = cursor.Child(1)!.GetComponent<TextMesh>();
            selectedBrushCursorSprite = null;
            return true;
        }
        return false;
    }

    /// <summary>How many cursors show, and the last of them in pool order.</summary>
    public (int Count, SceneObject? Cursor) ActiveBrushCursorInfo()
    {
        var count = 0;
        SceneObject? last = null;
        foreach (var c in brushCursors)
            if (c.IsAlive() && c.ActiveSelf) { count++; last = c; }
        return (count, last);
    }

    /// <summary>Selects the last shown cursor; with none, the adjustment canvas and the approve bar close.</summary>
    public void CheckActiveBrushCursor()
    {
        var (_, last) = ActiveBrushCursorInfo();
        if (last != null)
        {
            SelectDecal(last);
            return;
        }
        adjustmentCanvas?.SetActive(false);
        decalShopManager?.SetApprovePanel(false);
    }

    public void SelectDecal(SceneObject cursor)
    {
        selectedBrushCursor = cursor;
        isDecalPlaced = true;
        FindCursorTypeAndComponents();
        for (var i = 0; i < addedDecals.Count; i++)
        {
            var record = addedDecals[i];
            if (!ReferenceEquals(record.brushCursor, cursor)) continue;
            StartRoutine(PlaceAdjustmentCanvas(record.adjustmentCanvasPosition, record.adjustmentCanvasAngle), nameof(PlaceAdjustmentCanvas));
            selectedDecal = i;
            if (picker != null) picker.Color = record.brushColor;
            else OnPickerColorChanged(record.brushColor);
        }
        decalShopManager?.SetApprovePanel(true);
        decalShopManager?.DecalSelected();
    }

    public void ClearSelectedDecal()
    {
        foreach (var d in addedDecals) d.isSelected = false;
        selectedBrushCursor = null;
        isDecalPlaced = false;
        _waitingForTap = false;
        selectedDecal = -1;
        decalShopManager?.DecalCleared();
        decalManager?.ReloadData();
    }

    public Decal? GetSelectedDecal() => selectedDecal >= 0 && selectedDecal < addedDecals.Count ? addedDecals[selectedDecal] : null;

    /// <summary>Whether a decal is selected and shows catalogue entry <paramref name="id"/>.</summary>
    public bool CheckIfSelectedDecalEqual(int id) => GetSelectedDecal() is { } d && d.selectedDecal == id;

    /// <summary>Removes the decal of the cursor and saves the livery.</summary>
    public void RemoveDecal(SceneObject? cursor)
    {
        var wasSelected = cursor != null && ReferenceEquals(cursor, selectedBrushCursor);
        RemoveBrushCursor(cursor);
        if (wasSelected)
        {
            ClearSelectedDecal();
            decalShopManager?.DecalCleared();
            adjustmentCanvas?.SetActive(false);
            carColor?.UpdatePickerColor();
        }
        else if (selectedBrushCursor != null)
            selectedDecal = addedDecals.FindIndex(d => ReferenceEquals(d.brushCursor, selectedBrushCursor));
        StartRoutine(SaveTextureCoroutine(), nameof(SaveTextureCoroutine));
    }

    public void CancelSelectedDecal() => RemoveDecal(selectedBrushCursor);

    public void RemoveSelectedBrushCursor() => RemoveBrushCursor(selectedBrushCursor);
}
