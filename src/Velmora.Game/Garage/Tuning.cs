using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Garage;

/// <summary>
/// Suspension tuning: front and rear ride height, camber and wheel track offset. In the menu it is the
/// garage's tuning screen, which edits the turntable car live and sells the set-up; on a car in the
/// world it puts the saved set-up on that car's wheels when the car starts.
/// </summary>
public sealed partial class Tuning : MenuScreenBase
{
    public const float maxCamber = 40f;
    public const int Price = 5000;
    public const string AlreadyOwnedText = "You already have this suspension.";

    public const string HighKey = "TuningHigh";
    public const string PercentKey = "TuningPercent";
    public const string ValueKey = "TuningValue";
    public const string HighBackKey = "TuningHighBack";
    public const string PercentBackKey = "TuningPercentBack";
    public const string ValueBackKey = "TuningValueBack";
    public const string CamberKey = "Camber";
    public const string CamberRearKey = "CamberRear";
    public const string OffsetKey = "Offset";
    public const string OffsetRearKey = "OffsetRear";

    /// <summary>The height slider's value 0 is this suspension travel; 1 adds <see cref="MaxCenterValue"/>.</summary>
    public const float MinTravel = 0.32f;

    public Label? highMeter, highMeterBack;
    public Slider? highSlider, highSliderBack;
    public Slider? camberSlider, offsetSlider;
    public Image? placementImage1, placementImage2;
    public Upgrade? u;
    public CarShopManager? csm;
    public QualityMaterialChanger? qualityMaterialChanger;
    public CarScript? carScript;
    public CarDriver? carDriver;

    /// <summary>The reference hub of the car on the turntable.</summary>
    public CarReferences? carReferences { get; set; }

    public float MaxCenterValue = 0.4f;
    public bool keepSync;
    public int placement;

    // Where each axle's colliders stood before any offset, so applying the set-up again never adds up.
    private readonly Dictionary<WheelCollider, float> _baseX = new();

    private static string Key(int n, string name) => n.ToString(CultureInfo.InvariantCulture) + name;

    /// <summary>The saved height a slider value gives.</summary>
    public float TravelFor(float value) => MaxCenterValue * value + MinTravel;

    /// <summary>The saved height of a new car (35 %).</summary>
    public float DefaultHigh => TravelFor(0.35f);

    /// <summary>
    /// The suspension travel a wheel of the car gets for a saved height. The saved heights are on one
    /// scale for every car; each model keeps its own travel at the default height and scales with it,
    /// so an untuned car drives as it was built and the sliders lower or raise it around that.
    /// </summary>
    public float WheelTravel(float high, float modelTravel) => modelTravel * high / DefaultHigh;

    // The model's own travel: what its wheels had when it was built.
    private float ModelTravel(Component? part) =>
        part?.GetComponentInParent<Velmora.Game.Content.Cars.CarModel>(includeInactive: true)?.suspensionDistance
        ?? Velmora.Game.Content.Cars.CarModelBuilder.SuspensionDistance;

    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu)
        {
            // Only the screen carries saves forward; a car model's copy in the menu has nothing to do.
            if (carDriver == null) MigrateRearValues();
            return;
        }
        // Only the own car takes the saved set-up: traffic has none, and other players' cars get theirs by call.
        if (!CarReferences.IsOwnCar(this)) return;
        qualityMaterialChanger = Transform.Parent?.Object.GetComponent<QualityMaterialChanger>();
        SetTuning();
    }

    /// <summary>
    /// Saves from before the rear axle had its own camber and offset get the front's values for the rear,
    /// car by car, up to the first car that already has its own.
    /// </summary>
    public void MigrateRearValues()
    {
        var count = u?.carProperties.Count ?? 0;
        for (var n = 1; n <= count; n++)
        {
            if (Prefs.HasKey(Key(n, OffsetRearKey))) break;
            Prefs.SetFloat(Key(n, OffsetRearKey), Prefs.GetFloat(Key(n, OffsetKey)));
            Prefs.SetFloat(Key(n, CamberRearKey), Prefs.GetFloat(Key(n, CamberKey)));
        }
    }

    /// <summary>Writes car <paramref name="selectedCar"/>'s missing height defaults, then shows its saved set-up.</summary>
    public void Initialize(int selectedCar)
    {
        Record(nameof(Initialize) + "(" + selectedCar + ")");
        var n = selectedCar;
        if (!Prefs.HasKey(Key(n, PercentKey)))
        {
            Prefs.SetFloat(Key(n, HighKey), TravelFor(0.35f));
            Prefs.SetFloat(Key(n, PercentKey), 35f);
            Prefs.SetFloat(Key(n, ValueKey), 0.35f);
        }
        if (!Prefs.HasKey(Key(n, PercentBackKey)))
        {
            Prefs.SetFloat(Key(n, HighBackKey), Prefs.GetFloat(Key(n, HighKey)));
            Prefs.SetFloat(Key(n, PercentBackKey), Prefs.GetFloat(Key(n, PercentKey)));
            Prefs.SetFloat(Key(n, ValueBackKey), Prefs.GetFloat(Key(n, ValueKey)));
        }
        SetTuning();
    }

    /// <summary>Puts the saved set-up on the screen and the turntable car (menu), or on this car (world).</summary>
    public void SetTuning()
    {
        Record(nameof(SetTuning));
        if (IsMenuOrNot.IsMenu && carDriver == null) SetMenuTuning();
        else SetCarTuning();
    }

    private void SetMenuTuning()
    {
        if (csm == null) return;
        var n = csm.position + 1;
        setFrontRearPlacement(0);
        if (Prefs.HasKey(Key(n, PercentKey)))
        {
            highSlider?.SetValueWithoutNotify(Prefs.GetFloat(Key(n, ValueKey)));
            if (highMeter != null) highMeter.Text = PercentText(Prefs.GetFloat(Key(n, PercentKey)));
        }
        if (Prefs.HasKey(Key(n, PercentBackKey)))
        {
            highSliderBack?.SetValueWithoutNotify(Prefs.GetFloat(Key(n, ValueBackKey)));
            if (highMeterBack != null) highMeterBack.Text = PercentText(Prefs.GetFloat(Key(n, PercentBackKey)));
        }
        if (carScript == null) return;
        carScript.camberAngle = Prefs.GetFloat(Key(n, CamberKey));
        carScript.rearCamberAngle = Prefs.GetFloat(Key(n, CamberRearKey));
        carScript.SetOffsetFrontRear(Prefs.GetFloat(Key(n, OffsetKey)), Prefs.GetFloat(Key(n, OffsetRearKey)));
        offsetSlider?.SetValueWithoutNotify(Prefs.GetFloat(Key(n, OffsetKey)));
        camberSlider?.SetValueWithoutNotify(carScript.camberAngle / maxCamber + 0.5f);
        var wheels = carScript.wheels;
        var travel = ModelTravel(carScript);
        for (var i = 0; i < wheels.Count && i < 4; i++)
            wheels[i].SuspensionDistance = WheelTravel(Prefs.GetFloat(Key(n, i < 2 ? HighKey : HighBackKey), DefaultHigh), travel);
        carReferences?.basicShadow?.SetActive(false);
    }

    private void SetCarTuning()
    {
        if (carDriver == null) return;
        var n = CarDriver.SelectedCarNumber();
        var axles = carDriver.axleInfos;
        var modelTravel = ModelTravel(carDriver);
        for (var j = 0; j < axles.Count && j < 2; j++)
        {
            // A car the garage never showed has no saved heights yet: it keeps the default.
            var travel = WheelTravel(Prefs.GetFloat(Key(n, j == 0 ? HighKey : HighBackKey), DefaultHigh), modelTravel);
            if (axles[j].leftWheelCollider is { } l) l.SuspensionDistance = travel;
            if (axles[j].rightWheelCollider is { } r) r.SuspensionDistance = travel;
        }
        carDriver.camberAngle = Prefs.GetFloat(Key(n, CamberKey));
        carDriver.rearCamberAngle = Prefs.GetFloat(Key(n, CamberRearKey));
        for (var j = 0; j < axles.Count; j++)
        {
            var d = Prefs.GetFloat(Key(n, j == 0 ? OffsetKey : OffsetRearKey));
            Shift(axles[j].leftWheelCollider, d);
            Shift(axles[j].rightWheelCollider, -d);
        }
    }

    private void Shift(WheelCollider? collider, float d)
    {
        if (collider == null) return;
        var p = collider.Transform.LocalPosition;
        if (!_baseX.TryGetValue(collider, out var baseX)) _baseX[collider] = baseX = p.X;
        collider.Transform.LocalPosition = new System.Numerics.Vector3(baseX + d, p.Y, p.Z);
    }

    private static string PercentText(float percent) =>
        ((int)MathF.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    // ---- the screen's controls ----

    /// <summary>A height slider moved (false the front, true the rear).</summary>
    public void ChangeSlider(bool which)
    {
        var moved = which ? highSliderBack : highSlider;
        if (moved == null) return;
        var value = moved.Value;
        var wheels = carScript?.wheels;
        var travel = WheelTravel(TravelFor(value), ModelTravel(carScript));
        if (keepSync)
        {
            (which ? highSlider : highSliderBack)?.SetValueWithoutNotify(value);
            if (highMeter != null) highMeter.Text = PercentText(value * 100f);
            if (highMeterBack != null) highMeterBack.Text = PercentText(value * 100f);
            if (wheels != null) foreach (var w in wheels) w.SuspensionDistance = travel;
            return;
        }
        var meter = which ? highMeterBack : highMeter;
        if (meter != null) meter.Text = PercentText(value * 100f);
        if (wheels != null)
            for (var i = which ? 2 : 0; i < (which ? 4 : 2) && i < wheels.Count; i++)
                wheels[i].SuspensionDistance = travel;
        ShowPurchaseButton();
    }

    /// <summary>The front/rear link toggle: on, the rear takes the front's height and both move together.</summary>
    public void EditKeepSync()
    {
        if (keepSync)
        {
            keepSync = false;
            return;
        }
        keepSync = true;
        var front = highSlider?.Value ?? 0f;
        if (highSliderBack != null) highSliderBack.Value = front;
        if (highMeter != null) highMeter.Text = PercentText(front * 100f);
        if (highMeterBack != null) highMeterBack.Text = PercentText(front * 100f);
        if (carScript != null)
        {
            var travel = WheelTravel(TravelFor(front), ModelTravel(carScript));
            foreach (var w in carScript.wheels) w.SuspensionDistance = travel;
        }
        ShowPurchaseButton();
    }

    /// <summary>Chooses the axle the camber and offset sliders edit (0 front, 1 rear).</summary>
    public void setFrontRearPlacement(int placement)
    {
        this.placement = placement;
        if (csm != null)
        {
            if (placementImage1 != null) placementImage1.Color = placement == 0 ? csm.clickedColor : csm.defaultColor;
            if (placementImage2 != null) placementImage2.Color = placement == 1 ? csm.clickedColor : csm.defaultColor;
        }
        if (carScript == null) return;
        camberSlider?.SetValueWithoutNotify((placement == 1 ? carScript.rearCamberAngle : carScript.camberAngle) / maxCamber + 0.5f);
        offsetSlider?.SetValueWithoutNotify(placement == 1 ? carScript.offsetRear : carScript.offset);
    }

    /// <summary>The camber slider moved: 0 leans the wheels -20 degrees, 0.5 stands them upright, 1 gives +20.</summary>
    public void SetCamber(float value)
    {
        var angle = CamberFor(value);
        if (carScript != null)
        {
            if (placement == 1) carScript.rearCamberAngle = angle;
            else carScript.camberAngle = angle;
        }
        ShowPurchaseButton();
    }

    public static float CamberFor(float sliderValue) => (sliderValue - 0.5f) * maxCamber;

    public void SetOffset(float value)
    {
        if (placement == 1) carScript?.SetOffsetRear(value);
        else carScript?.SetOffset(value);
        ShowPurchaseButton();
    }

    private static void ShowPurchaseButton() => ShopLinker._instance?.EnterPurchaseButton(1, 0, Price, 0);

    /// <summary>Buys the set-up on the screen for <paramref name="price"/> money, unless it is the one saved.</summary>
    public void ChangeTuning(int price)
    {
        if (csm == null || carScript == null) return;
        var n = csm.position + 1;
        var front = highSlider?.Value ?? 0f;
        var rear = highSliderBack?.Value ?? 0f;
        if (Prefs.GetFloat(Key(n, ValueKey)) == front && Prefs.GetFloat(Key(n, ValueBackKey)) == rear
            && Prefs.GetFloat(Key(n, CamberKey)) == carScript.camberAngle && Prefs.GetFloat(Key(n, CamberRearKey)) == carScript.rearCamberAngle
            && Prefs.GetFloat(Key(n, OffsetKey)) == carScript.offset && Prefs.GetFloat(Key(n, OffsetRearKey)) == carScript.offsetRear)
        {
            ShowToast.showToastOnUiThread(AlreadyOwnedText);
            menuManager?.GoBack();
            return;
        }
        if (MarketManager.TakeMoney(price, 0, 0))
        {
            if (Prefs.GetFloat(Key(n, PercentKey)) != front * 100f)
            {
                Prefs.SetFloat(Key(n, HighKey), TravelFor(front));
                Prefs.SetFloat(Key(n, PercentKey), front * 100f);
                Prefs.SetFloat(Key(n, ValueKey), front);
            }
            if (Prefs.GetFloat(Key(n, PercentBackKey)) != rear * 100f)
            {
                Prefs.SetFloat(Key(n, HighBackKey), TravelFor(rear));
                Prefs.SetFloat(Key(n, PercentBackKey), rear * 100f);
                Prefs.SetFloat(Key(n, ValueBackKey), rear);
            }
            Prefs.SetFloat(Key(n, CamberKey), carScript.camberAngle);
            Prefs.SetFloat(Key(n, CamberRearKey), carScript.rearCamberAngle);
            Prefs.SetFloat(Key(n, OffsetKey), carScript.offset);
            Prefs.SetFloat(Key(n, OffsetRearKey), carScript.offsetRear);
        }
        // Closing the screen puts the saved set-up back on the car, bought or not.
        menuManager?.GoBack();
    }
}
