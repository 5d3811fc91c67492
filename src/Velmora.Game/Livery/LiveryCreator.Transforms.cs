using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;

namespace Velmora.Game.Livery;

// The adjustment canvas's handles: moving, turning, sizing and mirroring the selected decal, copying it
// and moving it up or down the stacking order.
public sealed partial class LiveryCreator
{
    /// <summary>Flip button colour while the decal is not mirrored on its axis.</summary>
    public static readonly Color FlipOffColor = new(1f, 1f, 1f, 1f);
    /// <summary>Flip button colour while the decal is mirrored on its axis.</summary>
    public static readonly Color FlipOnColor = new(1f, 0.64705884f, 0f, 1f);
    public const float MinDecalScale = 0.005f;
    public const float MaxDecalScale = 10f;

    public bool clickingMoveButton;
    public bool clickingRotateButton;
    public bool clickingScaleButton;
    /// <summary>The first frame of a scale drag: only the reference offset is taken.</summary>
    public bool clickedScaleJustNow;
    public Vector2 lastInputPosition;
    /// <summary>The cursor's size when the scale drag began.</summary>
    public Vector3 decalScale;
    /// <summary>The handle's offset from the centre (in the decal's axes) when the scale drag began: 100 %.</summary>
    public Vector3 scaleButtonMargin;
    public Vector2 scalingButtonDefaultPosition;
    public UiRect? scaleButtonTransform;
    /// <summary>The centre of the adjustment canvas; rotation and size are measured from it on screen.</summary>
    public Transform? centerTransform;
    public List<SceneObject> closeWhileRotating = new();
    public List<SceneObject> closeWhileScaling = new();
    public Image? horizontalFlipButton;
    public Image? verticalFlipButton;

    /// <summary>Touch 0 while a finger is down, else the mouse.</summary>
    public static Vector2 PointerPosition => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    private static bool PointerHeld => Input.TouchCount > 0 || Input.GetMouseButton(0);

    // Runs each frame while a decal is placed; move wins over rotate, rotate over scale.
    private void HandleDrags()
    {
        if (clickingMoveButton) HitTestUVPosition(PointerPosition, out _);
        else if (clickingRotateButton) { if (PointerHeld) HandleRotation(PointerPosition); }
        else if (clickingScaleButton) { if (PointerHeld) HandleScale(PointerPosition); }
    }

    public void MoveButtonDown() => clickingMoveButton = true;

    public void MoveButtonUp() => clickingMoveButton = false;

    public void RotateButtonDown()
    {
        clickingRotateButton = true;
        lastInputPosition = PointerPosition;
        foreach (var o in closeWhileRotating) o.SetActive(false);
    }

    public void RotateButtonUp()
    {
        clickingRotateButton = false;
        foreach (var o in closeWhileRotating) o.SetActive(true);
    }

    public void ScaleButtonDown()
    {
        clickingScaleButton = true;
        clickedScaleJustNow = true;
        lastInputPosition = PointerPosition;
        if (selectedBrushCursor.IsAlive()) decalScale = selectedBrushCursor!.Transform.LocalScale;
        foreach (var o in closeWhileScaling) o.SetActive(false);
    }

    public void ScaleButtonUp()
    {
        clickingScaleButton = false;
        if (scaleButtonTransform != null) scaleButtonTransform.AnchoredPosition = scalingButtonDefaultPosition;
        foreach (var o in closeWhileScaling) o.SetActive(true);
    }

    private Vector2 CentreOnScreen()
    {
        var camera = Our.Camera;
        if (!camera.IsAlive() || centerTransform == null) return Vector2.Zero;
        var c = camera!.WorldToScreenPoint(centerTransform.Position);
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Turns the decal so that its top points from the centre towards the pointer (clockwise degrees from straight up).</summary>
    public void HandleRotation(Vector2 currentInputPosition)
    {
        var c = CentreOnScreen();
        var angle = MathF.Atan2(currentInputPosition.X - c.X, currentInputPosition.Y - c.Y) * 57.29578f;
        if (selectedBrushCursor.IsAlive()) selectedBrushCursor!.Transform.EulerAngles = new Vector3(0f, 0f, -angle);
        if (lookAtCamera != null) lookAtCamera.angle = angle;
        if (GetSelectedDecal() is { } record) record.adjustmentCanvasAngle = angle;
        lastInputPosition = currentInputPosition;
    }

    /// <summary>
    /// Sizes the decal by how far the handle is dragged along each of the decal's own axes, against where
    /// the drag began: r^0.6 growing and r^0.3 shrinking, so small moves near the centre stay gentle.
    /// </summary>
    public void HandleScale(Vector2 currentInputPosition)
    {
        var camera = Our.Camera;
        if (scaleButtonTransform != null)
        {
            var canvas = scaleButtonTransform.GetComponentInParent<Canvas>();
            scaleButtonTransform.Transform.Position = ScreenPointToWorldOnCanvas(currentInputPosition, camera, canvas);
        }
        var cursor = selectedBrushCursor;
        if (!cursor.IsAlive()) return;
        var c = CentreOnScreen();
        var local = Vector3.Transform(new Vector3(currentInputPosition.X - c.X, currentInputPosition.Y - c.Y, 0f),
            Quaternion.Inverse(cursor!.Transform.Rotation));
        if (clickedScaleJustNow)
        {
            clickedScaleJustNow = false;
            scaleButtonMargin = local;
            return;
        }
        if (scaleButtonMargin.X == 0f || scaleButtonMargin.Y == 0f) return;
        cursor.Transform.LocalScale = new Vector3(
            ScaledAxis(local.X, scaleButtonMargin.X, decalScale.X),
            ScaledAxis(local.Y, scaleButtonMargin.Y, decalScale.Y), 0f);
    }

    private static float ScaledAxis(float offset, float margin, float start)
    {
        var r = MathF.Abs(offset / margin);
        var m = Math.Clamp(MathF.Pow(r, r < 1f ? 0.3f : 0.6f) * MathF.Abs(start), MinDecalScale, MaxDecalScale);
        return start >= 0f ? m : -m;
    }

    /// <summary>Where the camera's ray through the screen point meets a world canvas's plane; zero when it does not.</summary>
    public static Vector3 ScreenPointToWorldOnCanvas(Vector2 screenPoint, Engine.Rendering.Camera? cam, Canvas? canvas)
    {
        if (canvas == null || canvas.Mode != CanvasMode.World || !cam.IsAlive()) return Vector3.Zero;
        var normal = canvas.Transform.Forward;
        var length = normal.Length();
        normal = length < 0.00001f ? Vector3.Zero : normal / length;
        var ray = cam!.ScreenPointToRay(screenPoint);
        var denominator = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denominator) < MathF.Max(0.000001f * MathF.Abs(denominator), 8f * float.Epsilon)) return Vector3.Zero;
        var distance = Vector3.Dot(normal, canvas.Transform.Position - ray.Origin) / denominator;
        return distance > 0f ? ray.Origin + ray.Direction * distance : Vector3.Zero;
    }

    /// <summary>Mirrors the selected decal: true vertically, false horizontally.</summary>
    public void FlipDecal(bool direction)
    {
        var cursor = selectedBrushCursor;
        if (!cursor.IsAlive()) return;
        var s = cursor!.Transform.LocalScale;
        if (direction)
        {
            cursor.Transform.LocalScale = new Vector3(s.X, -s.Y, 0f);
            if (verticalFlipButton != null) verticalFlipButton.Color = -s.Y < 0f ? FlipOnColor : FlipOffColor;
        }
        else
        {
            cursor.Transform.LocalScale = new Vector3(-s.X, s.Y, 0f);
            if (horizontalFlipButton != null) horizontalFlipButton.Color = -s.X < 0f ? FlipOnColor : FlipOffColor;
        }
    }

    /// <summary>Shows on the flip buttons whether the selected decal is mirrored.</summary>
    public void RetrieveFlips()
    {
        var s = selectedBrushCursor.IsAlive() ? selectedBrushCursor!.Transform.LocalScale : Vector3.One;
        if (horizontalFlipButton != null) horizontalFlipButton.Color = s.X < 0f ? FlipOnColor : FlipOffColor;
        if (verticalFlipButton != null) verticalFlipButton.Color = s.Y < 0f ? FlipOnColor : FlipOffColor;
    }

    public void ResetFlips()
    {
        if (horizontalFlipButton != null) horizontalFlipButton.Color = FlipOffColor;
        if (verticalFlipButton != null) verticalFlipButton.Color = FlipOffColor;
    }

    /// <summary>
    /// Copies the selected decal onto a new cursor, lying exactly on it, and selects the copy. An unpaid
    /// source is paid for first; when that fails nothing is copied.
    /// </summary>
    public void DuplicateDecal()
    {
        var source = addedDecals.Find(d => d.brushCursor != null && ReferenceEquals(d.brushCursor, selectedBrushCursor));
        if (source == null) return;
        if (textDecalController != null && !textDecalController.IsTextValid())
        {
            ShowInvalidTextToast();
            return;
        }
        var shop = decalShopManager;
        if (shop != null && source.paidMoney != PaidMarker(shop.GetDecalInfoWithId(source.selectedDecal)))
        {
            shop.RefreshCost();
            if (!shop.PayDecal()) return;
            StartRoutine(SaveTextureCoroutine(), nameof(SaveTextureCoroutine));
            SetDecalMoney(addedDecals.IndexOf(source));
        }
        var cursor = FindAvailableBrushCursor(source.isText);
        var copy = new Decal(source, cursor);
        if (copy.brushCursorText != null && source.brushCursorText != null) copy.brushCursorText.Font = source.brushCursorText.Font;
        addedDecals.Add(copy);
        SelectDecal(cursor);
        shop?.RefreshCost();
        foreach (var d in addedDecals) d.isSelected = ReferenceEquals(d, copy);
        decalManager?.ReloadData();
        decalManager?.CenterOnSelectedDecal(selectedDecal);
    }

    /// <summary>The paid marker of a catalogue entry: its price and currency as "price-unit"; "" for none.</summary>
    public static string PaidMarker(DecalInfo? entry) =>
        entry == null ? "" : entry.price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" +
            entry.priceUnit.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static void ShowInvalidTextToast() => Foundation.ShowToast.showToastOnUiThread(TextDecalController.InvalidTextToast);

    /// <summary>Moves the selected decal one step up (true) or down the stacking order.</summary>
    public void Swap(bool moveForward)
    {
        var index = selectedDecal;
        int neighbour;
        if (index < 0 || index >= addedDecals.Count) { ReloadAndCentre(index); return; }
        if (moveForward)
        {
            if (index >= addedDecals.Count - 1) { ReloadAndCentre(index); return; }
            neighbour = index + 1;
        }
        else
        {
            if (index <= 0) { ReloadAndCentre(index); return; }
            neighbour = index - 1;
        }
        SwapDecals(index, neighbour);
        (addedDecals[index], addedDecals[neighbour]) = (addedDecals[neighbour], addedDecals[index]);
        selectedDecal = neighbour;
        ReloadAndCentre(neighbour);
    }

    private void ReloadAndCentre(int index)
    {
        decalManager?.ReloadData();
        decalManager?.CenterOnSelectedDecal(index);
    }

    /// <summary>The used-decal list's two cells exchange what they show, when both are on screen.</summary>
    public void SwapDecals(int indexA, int indexB)
    {
        if (indexA == indexB || indexA < 0 || indexB < 0 || indexA >= addedDecals.Count || indexB >= addedDecals.Count) return;
        var list = decalManager?.scroller;
        if (list == null) return;
        if (list.GetCellAtDataIndex(indexA) is not DecalCellComponent a || list.GetCellAtDataIndex(indexB) is not DecalCellComponent b) return;
        var pairA = a.GetDecalData();
        a.SetDecalData(b.GetDecalData());
        b.SetDecalData(pairA);
    }

    // ---- payment side ----

    /// <summary>Marks record <paramref name="id"/> paid at its catalogue entry's full price.</summary>
    public void SetDecalMoney(int id)
    {
        if (id < 0 || id >= addedDecals.Count) return;
        var record = addedDecals[id];
        var entry = decalShopManager?.GetDecalInfoWithId(record.selectedDecal);
        if (entry == null) return;
        record.paidMoney = PaidMarker(entry);
    }

    /// <summary>
    /// Keeps the selected decal (it is paid by now), closes its editing and saves. A cursor that was never
    /// placed on the paint has no record to keep: it goes as a cancel would, so it is not drawn unpaid into
    /// the next saved livery.
    /// </summary>
    public void ApproveDecal()
    {
        if (GetSelectedDecal() == null && selectedBrushCursor.IsAlive())
        {
            var orphan = selectedBrushCursor;
            RemoveBrushCursor(orphan);
            ResetFlips();
            ClearSelectedDecal();
            adjustmentCanvas?.SetActive(false);
            carColor?.UpdatePickerColor();
            return;
        }
        SetDecalMoney(selectedDecal);
        ResetFlips();
        ClearSelectedDecal();
        adjustmentCanvas?.SetActive(false);
        carColor?.UpdatePickerColor();
        StartRoutine(SaveTextureCoroutine(), nameof(SaveTextureCoroutine));
    }
}
