using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The touch gear lever on the HUD. The handle moves in its gate (the guide's space): along the lever
/// (local y from <see cref="minX"/> to <see cref="maxX"/>) and across at either end. Let go, it springs
/// to the nearest gear position, whose name's first letter picks drive, neutral, reverse or manual, or
/// shifts one manual gear up ("+") or down ("-"). The spawn step hands it the own car's driver.
/// </summary>
public sealed class Transmission : Component, IPointerDownReceiver, IPointerUpReceiver
{
    /// <summary>How fast the handle springs to its gear, in gate units per second.</summary>
    public const float SpringSpeed = 180f;
    // The near end's cross travel is fixed to the lever's drawing.
    public const float NearCrossMin = -56.5f, NearCrossMax = -6.2f;

    public CarDriver? carDriver;
    public AudioSource? source;
    public AudioClip? clip;
    /// <summary>The handle, and the gate it moves in (finger points are converted into the gate's space).</summary>
    public UiRect? rectTransform;
    public UiRect? fakeRectTransform;
    public float minX, maxX, minY, maxY;
    public float xSliderValue, ySliderValue;
    /// <summary>The point of the handle compared with the gear positions, and the positions themselves.</summary>
    public UiRect? handlePoint;
    public UiRect[] gearPoints = Array.Empty<UiRect>();
    public bool lerp;
    public Vector2 lerpTarget;
    public bool check;
    public Vector2 startPosition, previousPosition;
    public readonly Queue<Vector2> recentPositions = new();
    public int positionHistoryLength = 50;
    public bool isSwipeHorizontal;
    public Vector2 position;

    private Vector2 Handle
    {
        get => rectTransform?.AnchoredPosition ?? Vector2.Zero;
        set { if (rectTransform != null) rectTransform.AnchoredPosition = value; }
    }

    private Vector2 ToGate(Vector2 screen) =>
        fakeRectTransform != null && fakeRectTransform.ScreenToLocal(screen, out var local) ? local : screen;

    public void OnPointerDown(PointerEvent e)
    {
        if (Input.TouchCount > 0) startPosition = Input.GetTouch(Input.TouchCount - 1).Position;
        startPosition = previousPosition = ToGate(startPosition);
        isSwipeHorizontal = false;
        check = true;
        recentPositions.Clear();
    }

    protected override void OnPhysicsStep()
    {
        if (lerp)
        {
            Handle = Maths.MoveTowards(new Vector3(Handle, 0f), new Vector3(lerpTarget, 0f), SpringSpeed * Time.FixedDelta).AsVector2();
            if (Vector2.DistanceSquared(Handle, lerpTarget) < 0.1f) lerp = false;
            UpdateSliderValues();
        }
        if (Input.TouchCount > 0) position = Input.GetTouch(Input.TouchCount - 1).Position;
        if (!check) return;
        Follow(ToGate(position));
    }

    /// <summary>The held handle follows a finger point in the gate's space along the travel it may use.</summary>
    public void Follow(Vector2 p)
    {
        positionHistoryLength = 50;
        recentPositions.Enqueue(p);
        while (recentPositions.Count > positionHistoryLength) recentPositions.Dequeue();
        var movement = p - recentPositions.Peek();
        isSwipeHorizontal = MathF.Abs(movement.X) > MathF.Abs(movement.Y);
        if (isSwipeHorizontal) p.Y = previousPosition.Y;
        else p.X = previousPosition.X;
        previousPosition = p;

        var span = maxX - minX;
        if (ySliderValue < 0.2f)
        {
            var f = Math.Clamp(p.Y, minX, maxX);
            Handle = new Vector2(minY, f);
            xSliderValue = span == 0f ? 0f : (f - minX) / span;
        }
        if (xSliderValue > 0.8f)
        {
            var g = Math.Clamp(p.X, minY, maxY);
            Handle = new Vector2(g, maxX);
            ySliderValue = maxY == minY ? 0f : (g - minY) / (maxY - minY);
        }
        else if (xSliderValue < 0.2f)
        {
            var g = Math.Clamp(p.X, NearCrossMin, NearCrossMax);
            Handle = new Vector2(g, minX);
            ySliderValue = MathF.Abs((g + 11f) / 52f + 0.5f);
        }
    }

    private void UpdateSliderValues()
    {
        if (maxX != minX) xSliderValue = (Handle.Y - minX) / (maxX - minX);
        if (maxY != minY) ySliderValue = (Handle.X - minY) / (maxY - minY);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    /// <summary>The finger lifts: the handle springs to the nearest resting gear and the chosen gear applies at once.</summary>
    public void Release()
    {
        if (gearPoints.Length == 0) return;
        var from = handlePoint?.AnchoredPosition ?? Handle;
        var best = 100000f;
        UiRect chosen = gearPoints[0], snap = gearPoints[0];
        foreach (var point in gearPoints)
        {
            var d = Vector2.DistanceSquared(point.AnchoredPosition, from);
            if (!(d < best)) continue;
            best = d;
            chosen = point;
            if (point.Object.Name is not ("+" or "-")) snap = point;
        }
        lerpTarget = snap.AnchoredPosition;
        lerp = true;
        check = false;
        recentPositions.Clear();
        if (carDriver == null || chosen.Object.Name.Length == 0) return;

        var letter = chosen.Object.Name[0];
        var mode = carDriver.gearValue;
        switch (letter)
        {
            case '+' or '-':
                if (mode == 'M')
                {
                    if (letter == '+') carDriver.increaseGearFunc();
                    else carDriver.decreaseGearFunc();
                }
                else
                {
                    Click();
                    carDriver.SetTransmission('M');
                }
                break;
            case 'D' or 'N' or 'R' or 'M':
                if (mode != letter) Click();
                carDriver.SetTransmission(letter);
                break;
        }
    }

    private void Click()
    {
        if (source.IsAlive() && clip != null) source!.PlayOneShot(clip);
    }
}
