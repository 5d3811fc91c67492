using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Garage;

// The turntable's model: loading the chosen car, wiring it to the customisation screens, releasing
// models; and the list's scrolling: centring, gliding and the idle return during first-car selection.
public sealed partial class CarShopManager
{
    /// <summary>Canvas units per second the list glides at.</summary>
    public const float GlideSpeed = 7500f;

    /// <summary>During first-car selection, a list left past this normalised position ...</summary>
    public const float IdleReturnThreshold = 0.14f;

    /// <summary>... for this many seconds glides back to its start, at this many list lengths per second.</summary>
    public const float IdleReturnDelay = 1.4f;
    public const float IdleReturnSpeed = 1.4f;

    /// <summary>Right offset of the list at normal width, leaving room for the buy panel.</summary>
    public const float NormalRectRightOffset = -184.1636f;

    public SceneObject? ShownCar { get; private set; }
    public Transform? spawnParent { get; set; }

    /// <summary>The turntable point the shown car's body stands on.</summary>
    public Transform? showPos { get; set; }

    public QualityMaterialChanger? ShownQualityMaterialChanger { get; private set; }
    public CarReferences? carReferences { get; private set; }

    /// <summary>The loading overlay waits for the first car model.</summary>
    public bool isNeedToWaitForCarSpawn { get; set; } = true;

    /// <summary>The menu's loading overlay is still up, waiting for the first model.</summary>
    public bool isGameStart { get; set; } = true;

    /// <summary>A model has been shown at least once.</summary>
    public bool isSpawned { get; private set; }

    /// <summary>A model is loading; list choices are ignored meanwhile.</summary>
    public bool spawningCar { get; private set; }

    /// <summary>A game start is unloading the garage; no model loads any more.</summary>
    public bool goGame { get; private set; }

    public ScrollView? carRect { get; set; }
    public bool carRectLerp { get; private set; }
    public Vector3 carRectLerpTarget { get; private set; }
    public bool activityDetected { get; private set; }
    public float activityTimer { get; private set; }

    /// <summary>The source of the garage screens' blurred backgrounds.</summary>
    public BlurredImage? blurSource { get; set; }

    public Tuning? tuning { get; set; }
    public WheelColor? wheelColor { get; set; }
    public CarColor? carColor { get; set; }
    public GlassColor? glassColor { get; set; }
    public CarPlate? carPlate { get; set; }
    public NeonColor? neonColor { get; set; }
    public SpoilerManager? spoilerManager { get; set; }
    public CarFeatures? carFeatures { get; set; }
    public GasPedalSimulation? gasPedalSimulation { get; set; }

    /// <summary>Starts the load of a model by address (tests hand in their own).</summary>
    internal Func<string, AssetHandle<SceneObject>> modelLoader { get; set; } = address => Assets.LoadAsync<SceneObject>(address);

    private Routine? _idleReturn;

    /// <summary>Shows the selected car (0 when the saved selection is past the last car).</summary>
    public void SpawnCarForGameStart()
    {
        var selected = SelectedCar;
        if (selected < 0 || selected >= CarCount) selected = 0;
        showPosition = Car(selected)?.carRank ?? 0;
        StartRoutine(SpawnSelected(selected));
    }

    private IEnumerator SpawnSelected(int selected)
    {
        position = selected;
        oldPosition = selected;
        yield return SpawnCar(position, -1);
    }

    /// <summary>Shows car <paramref name="which"/>, then releases car <paramref name="unloadId"/> (-1: none).</summary>
    public IEnumerator SpawnCar(int which, int unloadId)
    {
        if (goGame) yield break;
        if (which == -1) which = 0;
        spawningCar = true;
        var handle = modelLoader(CarCatalogue.ModelAddress(which));
        yield return Wait.Until(() => handle.IsDone);
        if (handle.Status == AssetStatus.Succeeded && handle.Result is { } model && Car(which) is { } car)
        {
            if (ShownCar.IsAlive()) SceneObject.Destroy(ShownCar!);
            car.carReferance = handle;
            ShownCar = SceneObject.Instantiate(model, Vector3.Zero, Quaternion.Identity, spawnParent);
            ShownCar.Name = "ShownCar";
            StartRoutine(InitializeCar());
            if (isGameStart && (menuCharacterSelector?.isElligibleToStart ?? false))
            {
                var overlay = LoadingScreenManager.Instance;
                if (overlay.IsAlive()) overlay!.Hide();
                isGameStart = false;
            }
            isSpawned = true;
            carFeatures?.UpdateFeatures();
        }
        else
        {
            // A load that failed holds nothing, but its handle still counts until given back.
            handle.Release();
        }
        yield return UnloadSpesific(unloadId);
        spawningCar = false;
        yield return null;
    }

    /// <summary>Wires the model just shown to the turntable, the customisation screens and the buy panel.</summary>
    public IEnumerator InitializeCar()
    {
        var n = position + 1;
        if (blurSource != null) blurSource.Rate = BlurRate.PerSecond240;
        if (Car(position) is { } car) car.carObj = ShownCar;
        if (ShownCar is { } shown)
        {
            if (shown.Transform.ChildCount > 0 && showPos != null)
            {
                var body = shown.Transform.GetChild(0);
                body.Position = showPos.Position;
                body.Rotation = showPos.Rotation;
            }
            // The showroom has no ground: the car is held still on the turntable.
            foreach (var rigidBody in shown.GetComponentsInChildren<RigidBody>(true))
            {
                rigidBody.IsKinematic = true;
                rigidBody.UseGravity = false;
            }
            carReferences = shown.GetComponent<CarReferences>();
            ShownQualityMaterialChanger = shown.GetComponent<QualityMaterialChanger>();
            ShownQualityMaterialChanger?.ChangeMaterialShader(true);
        }
        if (tuning != null)
        {
            tuning.carReferences = carReferences;
            tuning.carScript = ShownCar?.GetComponentInChildren<CarScript>(true);
        }
        tuning?.Initialize(n);
        wheelColor?.Initialize(n);
        carColor?.Initialize(n);
        glassColor?.Initialize(n);
        carPlate?.Initialize(n);
        neonColor?.Initialize(n);
        if (spoilerManager != null) StartRoutine(spoilerManager.SetSpoiler(position));
        SetUpBuyPanel();
        Schedule(nameof(RevertRefreshRate), 1.5f);
        gasPedalSimulation?.CarSelected();
        yield return null;
    }

    /// <summary>Back to the slow blur refresh once the new model has settled, unless the camera wants the fast one.</summary>
    public void RevertRefreshRate()
    {
        if (blurSource != null && blurSource.Rate == BlurRate.PerSecond240 && !(menuCameraRotate?.highRefreshRate ?? false))
            blurSource.Rate = BlurRate.PerSecond1;
    }

    /// <summary>Releases car <paramref name="unloadCar"/>'s model (-1: none); the shown car only during a game start.</summary>
    public IEnumerator UnloadSpesific(int unloadCar)
    {
        if (unloadCar != -1 && (goGame || unloadCar != position) && Car(unloadCar) is { carReferance: { IsValid: true } handle } car)
        {
            if (car.carObj.IsAlive()) SceneObject.Destroy(car.carObj!);
            car.carObj = null;
            handle.Release();
            car.carReferance = null;
        }
        yield return null;
    }

    /// <summary>
    /// A game start: every garage model and then the menu characters are released before the menu
    /// loads the game (online when <paramref name="isMulti"/>).
    /// </summary>
    public IEnumerator UnloadAll(bool isMulti)
    {
        Record(nameof(UnloadAll) + "(" + (isMulti ? "true" : "false") + ")");
        goGame = true;
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Show();
        if (carColor != null) yield return carColor.UnloadTexture();
        for (var p = 0; p <= positionLimit && p < carShowPositions.Count; p++)
            yield return UnloadSpesific(carShowPositions[p]);
        if (menuCharacterSelector != null) yield return menuCharacterSelector.UnloadCharacters();
        garageMenu?.StartGameComplete(isMulti ? 1 : 0);
    }

    /// <summary>The garage closed: the selected car comes back when another one was being looked at.</summary>
    public void RevertOwnedCar()
    {
        Record(nameof(RevertOwnedCar));
        var shown = position;
        Schedule(nameof(RestoreColor), 0.2f);
        position = SelectedCar;
        showPosition = Car(position)?.carRank ?? 0;
        SetBackground(EntryAt(showPosition), defaultSprite);
        gasPedalSimulation?.GarageClosed();
        if (shown != position) StartRoutine(SpawnCar(position, shown));
    }

    public void RestoreColor()
    {
        showPosition = Car(position)?.carRank ?? 0;
        if (carRect != null) carRect.HorizontalNormalizedPosition = 0f;
    }

    /// <summary>Centres the list on an entry: at once with <paramref name="forcePosition"/>, else gliding (a routine).</summary>
    public IEnumerator CenterContentToTarget(UiRect child, bool forcePosition)
    {
        if (carRect == null) yield break;
        yield return ScrollRectUtils.CenterContentToTarget(carRect, child, target =>
        {
            var content = carRect.Content;
            if (content == null) return;
            if (forcePosition) content.Transform.Position = new Vector3(target, 0f);
            else
            {
                carRectLerpTarget = new Vector3(target, 0f);
                carRectLerp = true;
            }
        });
    }

    /// <summary>Full-width list (first-car selection) or normal width beside the buy panel.</summary>
    public void SetCarRectMode(bool isFullScreen)
    {
        if (carRect == null) return;
        var rect = carRect.GetComponent<UiRect>()!;
        rect.OffsetMin = new Vector2(0f, rect.OffsetMin.Y);
        rect.OffsetMax = new Vector2(isFullScreen ? 0f : NormalRectRightOffset, rect.OffsetMax.Y);
    }

    /// <summary>The list was touched.</summary>
    public void carRectTouch() => activityDetected = true;

    protected override void OnFrame()
    {
        if (carRectLerp && carRect?.Content is { } content)
        {
            var current = content.Transform.Position;
            if (MathF.Abs(current.X - carRectLerpTarget.X) < 0.1f) carRectLerp = false;
            var from = new Vector2(current.X, current.Y);
            var to = new Vector2(carRectLerpTarget.X, carRectLerpTarget.Y);
            var next = MoveTowards(from, to, GlideSpeed * Time.Delta);
            content.Transform.Position = new Vector3(next, 0f);
        }

        if (!firstCarSelection || carRect == null) return;
        if (activityDetected)
        {
            activityTimer = 0f;
            activityDetected = false;
        }
        else if (carRect.HorizontalNormalizedPosition > IdleReturnThreshold)
        {
            activityTimer += Time.Delta;
            if (activityTimer >= IdleReturnDelay)
            {
                _idleReturn?.Stop();
                _idleReturn = StartRoutine(GlideToStart(), nameof(GlideToStart));
                activityTimer = 0f;
            }
        }
    }

    private IEnumerator GlideToStart()
    {
        if (carRect == null) yield break;
        var start = carRect.HorizontalNormalizedPosition;
        var duration = MathF.Abs(start) / IdleReturnSpeed;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            carRect.HorizontalNormalizedPosition = start * (1f - Math.Clamp(elapsed / duration, 0f, 1f));
            yield return null;
            elapsed += Time.Delta;
        }
        carRect.HorizontalNormalizedPosition = 0f;
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        var length = delta.Length();
        return length <= maxStep || length == 0f ? to : from + delta / length * maxStep;
    }
}
