using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

// Placing decals: the tap's ray onto the paint mesh, the automatic placement of a new decal, the
// adjustment canvas and the starting colour.
public sealed partial class LiveryCreator
{
    /// <summary>Heights (fractions of the screen) tried in turn by the automatic placement, at 0.58 of the width.</summary>
    public static readonly float[] PlacementHeights = { 0.52f, 0.62f, 0.42f, 0.72f, 0.32f, 0.82f, 0.92f };
    public const float PlacementWidth = 0.58f;

    // The decal colour while no picker is wired (a panel shown alone).
    private Color _colour = Color.White;

    /// <summary>The decal colour being chosen.</summary>
    public Color PickerColor => picker?.Color ?? _colour;

    private float OrthographicSize => canvasCam != null ? canvasCam.OrthographicSize : 0.5f;

    /// <summary>
    /// Casts the screen point onto the car's paint; on a hit the selected cursor moves to the hit's
    /// texture coordinate on the canvas, and a new record is made for it when it has none.
    /// </summary>
    public bool HitTestUVPosition(Vector2 position, out Vector3 uvWorldPosition)
    {
        uvWorldPosition = Vector3.Zero;
        var cursor = selectedBrushCursor;
        if (!cursor.IsAlive() || sceneCamera == null) return false;
        var ray = sceneCamera.ScreenPointToRay(position);
        if (!PhysicsWorld.RayCast(ray.Origin, ray.Direction, out var hit, TapDistance, Layers.Mask(PaintLayerName))) return false;
        if (hit.Collider is not MeshCollider { Mesh: { } mesh })
        {
            cursor!.SetActive(false);
            return false;
        }
        if (hit.TriangleIndex < 0 || hit.TriangleIndex >= mesh.GetIndexCount(0) / 3) return false;

        var s = OrthographicSize;
        uvWorldPosition = new Vector3(hit.TextureCoord.X - s, hit.TextureCoord.Y - s, 0f);
        cursor!.SetActive(true);
        var origin = brushContainer != null ? brushContainer.Transform.Position : Vector3.Zero;
        var z = cursor.Transform.Position.Z;
        cursor.Transform.Position = new Vector3(origin.X + uvWorldPosition.X, origin.Y + uvWorldPosition.Y, z);

        if (selectedDecal == -1)
        {
            StartRoutine(PlaceAdjustmentCanvas(hit.Point, 0f), nameof(PlaceAdjustmentCanvas));
            var entry = decalShopManager?.selectedDecal ?? -1;
            if (entry == -1 && _waitingForTap) entry = _waitingEntry;
            var record = new Decal(cursor, entry, cursor.Transform.Position, cursor.Transform.EulerAngles,
                cursor.Transform.LocalScale, hit.Point, 0f, PickerColor, true, "",
                selectedBrushCursorSprite == null, defaultText, false, false, 0);
            addedDecals.Add(record);
            selectedDecal = addedDecals.Count - 1;
            if (_waitingForTap)
            {
                // The shop's placement ended without a decal (its lists closed the panels); the tap
                // finishes it: the decal joins the list, its panels open and its price is due.
                _waitingForTap = false;
                decalManager?.ReloadData();
                decalShopManager?.DecalSelected();
                decalShopManager?.RefreshCost();
            }
        }
        else if (GetSelectedDecal() is { } selected)
        {
            selected.adjustmentCanvasPosition = hit.Point;
            StartRoutine(PlaceAdjustmentCanvas(hit.Point, selected.adjustmentCanvasAngle), nameof(PlaceAdjustmentCanvas));
        }
        isDecalPlaced = true;
        return true;
    }

    /// <summary>
    /// Places the selected cursor at the first of the fixed screen points that lands on the paint. When
    /// none does (the garage frames the car off those points), the cursor hides and waits unplaced, so
    /// that the next tap on the body places it.
    /// </summary>
    public void TryToPlaceDecal()
    {
        foreach (var f in PlacementHeights)
            if (HitTestUVPosition(new Vector2(PlacementWidth * Screen.Width, f * Screen.Height), out _)) return;
        if (GetSelectedDecal() != null) return;
        selectedBrushCursor?.SetActive(false);
        isDecalPlaced = false;
        _waitingForTap = selectedBrushCursor != null;
        _waitingEntry = decalShopManager?.selectedDecal ?? -1;
    }

    // A new decal whose automatic placement found no paint waits for a tap on the body, remembering its entry.
    private bool _waitingForTap;
    private int _waitingEntry = -1;

    /// <summary>Shows the adjustment canvas at the end of the frame at the decal's point of the body, with its roll.</summary>
    public IEnumerator PlaceAdjustmentCanvas(Vector3 position, float angle)
    {
        if (position.LengthSquared() < 9.9999994e-11f) yield break;
        decalHitPosition = position;
        if (lookAtCamera != null) lookAtCamera.angle = angle;
        yield return Wait.EndOfFrame;
        if (adjustmentCanvas != null)
        {
            adjustmentCanvas.SetActive(true);
            FollowDecal();
        }
        yield return null;
    }

    public void SetAngle(float angle)
    {
        if (lookAtCamera != null) lookAtCamera.angle = angle;
    }

    public void ResetAngle() => SetAngle(0f);

    /// <summary>
    /// Places a catalogue entry: a new decal (true), or the selected decal changes to this entry (false),
    /// keeping its place, rotation and payment while its size, mirroring and colour start again.
    /// </summary>
    public bool AddDecal(DecalInfo decalInfo)
    {
        var cursor = selectedBrushCursor.IsAlive() ? selectedBrushCursor! : FindAvailableBrushCursor(decalInfo.isText);
        var spriteChild = cursor.Transform.ChildCount > 0 ? cursor.Child(0) : null;
        var textChild = cursor.Transform.ChildCount > 1 ? cursor.Child(1) : null;
        var colour = PickerColor;
        if (decalInfo.isText)
        {
            if (textChild?.GetComponent<TextMesh>() is { } text)
            {
                text.Text = defaultText;
                text.FontStyle = FontStyle.Normal;
                text.Color = colour;
            }
            cursor.Transform.LocalScale = Vector3.One;
            spriteChild?.SetActive(false);
            textChild?.SetActive(true);
        }
        else
        {
            if (spriteChild?.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.Sprite = decalInfo.decalSprite;
                sprite.Color = colour;
            }
            var width = decalInfo.decalSprite is { } s ? s.Width / s.PixelsPerUnit : 0f;
            var k = width > 0f ? 0.1f * decalInfo.defaultScale / width : 1f;
            cursor.Transform.LocalScale = new Vector3(k, k, 0f);
            textChild?.SetActive(false);
            spriteChild?.SetActive(true);
        }

        if (ReferenceEquals(cursor, selectedBrushCursor) && GetSelectedDecal() is { } record)
        {
            record.selectedDecal = decalShopManager?.selectedDecal ?? -1;
            record.isText = FindCursorTypeAndComponents();
            record.text = defaultText;
            SetPickerColor(decalInfo.isFullWhite);
            return false;
        }
        SetAngle(0f);
        SelectDecal(cursor);
        SetPickerColor(decalInfo.isFullWhite);
        TryToPlaceDecal();
        return true;
    }

    /// <summary>The starting colour of a new decal, set on the picker (which passes it on to the decal).</summary>
    public void SetPickerColor(bool isFullWhite)
    {
        var c = isFullWhite ? PickDecalColorBasedOnBackground(carColor?.GetColor() ?? decalCanvasMaterial.Color) : Color.White;
        if (picker != null) picker.Color = c;
        else OnPickerColorChanged(c);
    }

    /// <summary>Black on a light body (luma above 0.73), else white.</summary>
    public static Color PickDecalColorBasedOnBackground(Color bgColor) =>
        0.299f * bgColor.R + 0.587f * bgColor.G + 0.114f * bgColor.B > 0.73f ? new Color(0f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 1f);

    private void OnPickerColorChanged(Color c)
    {
        _colour = c;
        if (selectedBrushCursor.IsAlive())
        {
            if (selectedBrushCursorSprite != null) selectedBrushCursorSprite.Color = c;
            else if (selectedBrushCursorText != null) selectedBrushCursorText.Color = c;
        }
        if (GetSelectedDecal() is { } record) record.brushColor = c;
    }
}
