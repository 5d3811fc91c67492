using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Garage;

/// <summary>
/// The rims and calipers screen: previews a rim colour in a finish, or a caliper colour, on the garage
/// car and sells both together through the purchase button.
/// </summary>
public sealed class WheelColor : MenuScreenBase
{
    public const string AlreadyPaintedToast = "The rims of the car are already painted with the same color.";

    // ---- settings ----
    /// <summary>The colour picker; its changes preview on the open tab from the moment it is set.</summary>
    public ColorPicker? picker
    {
        get => _picker;
        set => ColorPicker.Rebind(ref _picker, value, OnPickerChanged);
    }

    private ColorPicker? _picker;

    /// <summary>Rim finishes, parallel to <see cref="colorNames"/>; every one is sold in money (the purchase charges money).</summary>
    public List<ColorTypes> colorTypes { get; set; } = new()
    {
        new() { metallic = 0.2f, smoothness = 0.8f, gameMetallic = 0.2f, gameSmoothness = 0.8f, price = 600, priceUnit = 0 },
        new() { metallic = 0.1f, smoothness = 0.2f, gameMetallic = 0.1f, gameSmoothness = 0.2f, price = 900, priceUnit = 0 },
        new() { metallic = 0.85f, smoothness = 0.7f, gameMetallic = 0.85f, gameSmoothness = 0.7f, price = 1500, priceUnit = 0 },
        new() { metallic = 1f, smoothness = 0.95f, gameMetallic = 1f, gameSmoothness = 0.95f, price = 3000, priceUnit = 0 },
    };

    public List<string> colorNames { get; set; } = new() { "GLOSSY", "MATTE", "METALLIC", "CHROME" };

    /// <summary>Rim colour of a car that was never painted.</summary>
    public Color defaultWheelColor { get; set; } = Color.FromRgba32(0xC8CCD0FF);

    /// <summary>The car table (default caliper colours).</summary>
    public Upgrade? upgrade { get; set; }
    public CarShopManager? carShopManager { get; set; }

    // The menu's parts of the colour panel this screen shows, hides or colours.
    public Label? colorMaterial { get; set; }
    public SceneObject? colorTypePanel { get; set; }
    public SceneObject? pickerPanel { get; set; }
    public SceneObject? colorSettingPanel { get; set; }
    public SceneObject? placementObject { get; set; }
    public SceneObject? windowTintPanel { get; set; }
    public SceneObject? neonTogglePanel { get; set; }
    public SceneObject? customTextureButton { get; set; }
    public Image? placementImage1 { get; set; }
    public Image? placementImage2 { get; set; }

    // ---- run time ----
    public int colorType { get; set; }
    /// <summary>0 rims, 1 calipers.</summary>
    public int paintPlacement { get; set; }
    /// <summary>Always equal to <see cref="paintPlacement"/>.</summary>
    public int caliperType { get; set; }
    public CarColors? carColors { get; private set; }
    /// <summary>The rim paint materials of the garage car; entry 0 is the one compared and saved.</summary>
    public List<Material> wheelMaterials { get; } = new();
    /// <summary>The caliper materials of the garage car; entry 0 is the one compared and saved.</summary>
    public List<Material> caliperMaterials { get; } = new();

    private int _carNumber = 1;

    private int CarNumber => carShopManager != null ? carShopManager.position + 1 : _carNumber;

    private string Key(string name) => CarNumber.ToString(CultureInfo.InvariantCulture) + name;

    private bool IsOpen => menuManager?.specPos == MenuScreen.Section.Rims;

    private static ShopLinker? Shop => ShopLinker._instance;

    private ColorTypes Finish(int type) => colorTypes[Math.Clamp(type, 0, colorTypes.Count - 1)];

    private CarData? Data => upgrade?.DataAt(CarNumber - 1) ?? carColors?.carReferences?.carData;

    /// <summary>Wires the shown car (car number <paramref name="n"/>), writes its missing keys and shows its saved rims and calipers.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        UseCar(carShopManager?.carReferences?.carColors, n);
    }

    /// <summary>Points the screen at a car model directly (the garage does it through the car shop).</summary>
    internal void UseCar(CarColors? colors, int n)
    {
        _carNumber = n;
        carColors = colors;
        CollectMaterials();
        InitializeColor(n);
        SetColor();
    }

    private void CollectMaterials()
    {
        wheelMaterials.Clear();
        caliperMaterials.Clear();
        if (carColors == null) return;
        foreach (var r in carColors.CarWheels)
        {
            if (r == null) continue;
            var own = r.Materials;
            foreach (var slot in RimSlots())
                if (slot >= 0 && slot < own.Length) wheelMaterials.Add(own[slot]);
        }
        foreach (var r in carColors.CarCalipers)
            if (r != null) caliperMaterials.Add(r.Material);
    }

    private IEnumerable<int> RimSlots() => carColors is { differentIndex: true } c ? c.wheelIndexes : SlotZero;

    private static readonly int[] SlotZero = { 0 };

    /// <summary>Writes the missing rim and caliper keys of car <paramref name="n"/>.</summary>
    public void InitializeColor(int n)
    {
        var p = n.ToString(CultureInfo.InvariantCulture);
        if (!Prefs.HasKey(p + "WheelType")) Prefs.SetInt(p + "WheelType", 0);
        if (!Prefs.HasKey(p + "WheelR"))
        {
            Prefs.SetFloat(p + "WheelR", defaultWheelColor.R);
            Prefs.SetFloat(p + "WheelG", defaultWheelColor.G);
            Prefs.SetFloat(p + "WheelB", defaultWheelColor.B);
        }
        if (!Prefs.HasKey(p + "CaliperR") && (upgrade?.DataAt(n - 1) ?? carColors?.carReferences?.carData) is { } data)
        {
            Prefs.SetFloat(p + "CaliperR", data.defaultCaliperColor.R);
            Prefs.SetFloat(p + "CaliperG", data.defaultCaliperColor.G);
            Prefs.SetFloat(p + "CaliperB", data.defaultCaliperColor.B);
        }
    }

    /// <summary>Puts the saved rim and caliper colours back on the car.</summary>
    public void SetColor()
    {
        Record(nameof(SetColor));
        if (Prefs.HasKey(Key("WheelR")))
        {
            var finish = Finish(Prefs.GetInt(Key("WheelType"), 0));
            PaintRims(SavedRim, finish);
        }
        SetCaliperColor();
    }

    private Color SavedRim => new(Prefs.GetFloat(Key("WheelR")), Prefs.GetFloat(Key("WheelG")), Prefs.GetFloat(Key("WheelB")), 1f);

    private Color SavedCaliper => new(Prefs.GetFloat(Key("CaliperR")), Prefs.GetFloat(Key("CaliperG")), Prefs.GetFloat(Key("CaliperB")), 1f);

    // The rim slots of the first rim renderer's list, then that list on every rim renderer.
    private void PaintRims(Color? color, ColorTypes finish)
    {
        if (carColors == null || carColors.CarWheels.Count == 0 || carColors.CarWheels[0] is not { } first) return;
        var materials = first.Materials;
        foreach (var slot in RimSlots())
        {
            if (slot < 0 || slot >= materials.Length) continue;
            if (color is { } c) materials[slot].Color = c;
            materials[slot].SetFloat("_Metallic", finish.metallic);
            materials[slot].SetFloat("_Smoothness", finish.smoothness);
        }
        foreach (var r in carColors.CarWheels)
            if (r != null) r.SharedMaterials = materials;
    }

    /// <summary>The saved caliper colour on the garage car.</summary>
    public void SetCaliperColor()
    {
        if (!Prefs.HasKey(Key("CaliperR"))) return;
        PaintCalipers(SavedCaliper);
    }

    private void PaintCalipers(Color c)
    {
        if (carColors == null || carColors.CarCalipers.Count == 0 || carColors.CarCalipers[0] is not { } first) return;
        var m = first.Material;
        m.Color = c;
        // The first renderer already holds it (setting its own copy again would let go of it).
        foreach (var r in carColors.CarCalipers)
            if (r != null && !ReferenceEquals(r.SharedMaterial, m)) r.SharedMaterial = m;
    }

    /// <summary>Opens the screen on the rims tab with the saved finish.</summary>
    public void Enter()
    {
        Record(nameof(Enter));
        colorType = Prefs.GetInt(Key("WheelType"), 0);
        windowTintPanel?.SetActive(false);
        neonTogglePanel?.SetActive(false);
        customTextureButton?.SetActive(false);
        colorTypePanel?.SetActive(true);
        pickerPanel?.SetActive(true);
        SetLabel(colorType);
        placementObject?.SetActive(Data?.caliperOptions ?? false);
        colorSettingPanel?.SetActive(true);
        setColorType(Prefs.GetInt(Key("WheelType"), 0));
        setPaintPlacement(0);
    }

    private void SetLabel(int type)
    {
        if (colorMaterial != null && type >= 0 && type < colorNames.Count) colorMaterial.Text = colorNames[type];
    }

    /// <summary>A finish chosen: previewed on the rims while their tab is open.</summary>
    public void setColorType(int data)
    {
        colorType = data;
        if (IsOpen && paintPlacement == 0) PaintRims(null, Finish(data));
        SetLabel(colorType);
    }

    /// <summary>A finish button or arrow: the finish, and its price on the purchase button.</summary>
    public void colorTypeEnter(int data)
    {
        Record(nameof(colorTypeEnter));
        setColorType(data);
        var finish = Finish(colorType);
        Shop?.EnterPurchaseButton(1, 0, finish.price, finish.priceUnit);
    }

    /// <summary>The rims (0) or calipers tab.</summary>
    public void setPaintPlacement(int p)
    {
        Record(nameof(setPaintPlacement));
        paintPlacement = caliperType = p;
        var open = carShopManager?.clickedColor ?? new Color(0.96f, 0.72f, 0.22f, 1f);
        var other = carShopManager?.defaultColor ?? new Color(0.16f, 0.19f, 0.26f, 0.96f);
        if (placementImage1 != null) placementImage1.Color = p == 0 ? open : other;
        if (placementImage2 != null) placementImage2.Color = p == 0 ? other : open;
        if (p == 0)
        {
            if (wheelMaterials.Count > 0) SetPicker(wheelMaterials[0].Color);
            colorSettingPanel?.SetActive(true);
        }
        else
        {
            if (caliperMaterials.Count > 0) SetPicker(caliperMaterials[0].Color);
            colorSettingPanel?.SetActive(false);
            SetCaliperColor();
        }
    }

    // Setting the picker notifies; a picker already on that colour does not, so the handler runs here.
    private void SetPicker(Color c)
    {
        if (picker != null && !ColorCompare.Same(picker.Color, c)) picker.Color = c;
        else OnPickerChanged(c);
    }

    /// <summary>The picker moved: previews on the open tab and shows the price when the colour changed.</summary>
    internal void OnPickerChanged(Color c)
    {
        if (!IsOpen) return;
        var finish = Finish(colorType);
        if (paintPlacement == 0)
        {
            if (wheelMaterials.Count > 0 && !ColorCompare.Same(c, wheelMaterials[0].Color))
                Shop?.EnterPurchaseButton(1, 0, finish.price, finish.priceUnit);
            PaintRims(c, finish);
        }
        else if (paintPlacement == 1)
        {
            if (caliperMaterials.Count > 0 && !ColorCompare.Same(c, caliperMaterials[0].Color))
                Shop?.EnterPurchaseButton(1, 0, finish.price, finish.priceUnit);
            PaintCalipers(c);
        }
    }

    /// <summary>Whether the rims, their finish and the calipers on the car are the saved ones (two decimals).</summary>
    public bool IsUnchanged()
    {
        if (wheelMaterials.Count == 0) return false;
        var rim = wheelMaterials[0].Color;
        if (!ColorCompare.SameTo2(Prefs.GetFloat(Key("WheelR")), rim.R) || !ColorCompare.SameTo2(Prefs.GetFloat(Key("WheelG")), rim.G)
            || !ColorCompare.SameTo2(Prefs.GetFloat(Key("WheelB")), rim.B) || Prefs.GetInt(Key("WheelType"), 0) != colorType) return false;
        if (caliperMaterials.Count == 0) return true;
        var caliper = caliperMaterials[0].Color;
        return ColorCompare.SameTo2(Prefs.GetFloat(Key("CaliperR")), caliper.R) && ColorCompare.SameTo2(Prefs.GetFloat(Key("CaliperG")), caliper.G)
            && ColorCompare.SameTo2(Prefs.GetFloat(Key("CaliperB")), caliper.B);
    }

    /// <summary>The purchase button: rims, calipers and finish together, always charged in money.</summary>
    public void BuyColor(int price)
    {
        Record(nameof(BuyColor) + "(" + price + ")");
        if (IsUnchanged())
        {
            ShowToast.showToastOnUiThread(AlreadyPaintedToast);
            menuManager?.GoBack();
            return;
        }
        if (!MarketManager.TakeMoney(price, 1, 0)) return;
        if (wheelMaterials.Count > 0)
        {
            var rim = wheelMaterials[0].Color;
            Prefs.SetFloat(Key("WheelR"), rim.R);
            Prefs.SetFloat(Key("WheelG"), rim.G);
            Prefs.SetFloat(Key("WheelB"), rim.B);
        }
        if (caliperMaterials.Count > 0)
        {
            var caliper = caliperMaterials[0].Color;
            Prefs.SetFloat(Key("CaliperR"), caliper.R);
            Prefs.SetFloat(Key("CaliperG"), caliper.G);
            Prefs.SetFloat(Key("CaliperB"), caliper.B);
        }
        Prefs.SetInt(Key("WheelType"), colorType);
        menuManager?.GoBack();
    }

    /// <summary>The card top right: the colour picker for the open tab.</summary>
    public static WheelColor BuildPanel(Transform parent)
    {
        var screen = BuildScreen<WheelColor>(parent, "RimsPanel", "RIMS & CALIPERS", PanelPlacement.Card,
            "Rim and brake caliper colours.");
        var body = GarageCard.SizedBody(screen.panel!, new Vector2(440f, 420f));
        var picker = UiFactory.ColorPicker(body.Transform, "RimPicker");
        picker.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 260f), Vector2.Zero);
        picker.SetColorWithoutNotify(Color.White);
        screen.picker = picker;
        return screen;
    }
}
