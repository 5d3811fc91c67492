using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Garage;

/// <summary>One window of the garage car: its renderer and the slot of its glass material (-1: the first).</summary>
public sealed class ChangeMeshRenderer
{
    public MeshRenderer? meshRenderer { get; set; }
    public int id { get; set; }
}

/// <summary>
/// The window tint screen: a colour picker for the glass and a slider for its opacity (0 to 255),
/// previewed on the garage car's windows and sold for a fixed price in money.
/// </summary>
public sealed class GlassColor : MenuScreenBase
{
    public const string AlreadyPaintedToast = "The windows of the car are already painted with the same color.";
    public const int Price = 5000;

    /// <summary>Window opacity of a car that was never tinted (0 to 255).</summary>
    public const float DefaultTint = 210f;

    // ---- settings ----
    /// <summary>The glass colour picker (channels 0 to 1).</summary>
    public ColorPicker? picker
    {
        get => _picker;
        set => ColorPicker.Rebind(ref _picker, value, OnPickerChanged);
    }

    private ColorPicker? _picker;

    /// <summary>The tint slider (0 to 255).</summary>
    public Slider? windowTintSlider
    {
        get => _slider;
        set
        {
            if (ReferenceEquals(_slider, value)) return;
            _slider?.ValueChanged.Remove(windowTintEnter);
            _slider = value;
            _slider?.ValueChanged.Add(windowTintEnter);
        }
    }

    private Slider? _slider;

    public CarShopManager? carShopManager { get; set; }

    // The menu's parts of the colour panel this screen shows and hides.
    public SceneObject? colorTypePanel { get; set; }
    public SceneObject? pickerPanel { get; set; }
    public SceneObject? colorSettingPanel { get; set; }
    public SceneObject? placementObject { get; set; }
    public SceneObject? windowTintPanel { get; set; }
    public SceneObject? neonTogglePanel { get; set; }
    public SceneObject? customTextureButton { get; set; }

    // ---- run time ----
    public List<ChangeMeshRenderer> changeMeshRenderers { get; } = new();
    public CarColors? carColors { get; private set; }
    /// <summary>The saved window colour as last applied (channels 0 to 1).</summary>
    public Color currentColor { get; private set; }
    /// <summary>The tint on screen (0 to 255).</summary>
    public float colorTint { get; private set; }

    private int _carNumber = 1;

    private int CarNumber => carShopManager != null ? carShopManager.position + 1 : _carNumber;

    private string Key(string name) => CarNumber.ToString(CultureInfo.InvariantCulture) + name;

    private bool IsOpen => menuManager?.specPos == MenuScreen.Section.WindowTint;

    private static ShopLinker? Shop => ShopLinker._instance;

    /// <summary>A saved 0 to 255 value as a colour channel: truncated, its low 8 bits, over 255.</summary>
    public static float Channel(float saved) => CarSendData.GlassByte(saved) / 255f;

    private float SliderValue => windowTintSlider?.Value ?? colorTint;

    private Color PickerColor => picker?.Color ?? _pickerless;

    private Color _pickerless = Color.Black;

    /// <summary>Wires the shown car's windows (car number <paramref name="n"/>), writes its missing keys and shows its saved glass.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        UseCar(carShopManager?.carReferences?.carColors, n);
    }

    internal void UseCar(CarColors? colors, int n)
    {
        _carNumber = n;
        UseWindows(colors);
        InitializeColor(n);
        SetColor();
    }

    private void UseWindows(CarColors? colors)
    {
        changeMeshRenderers.Clear();
        carColors = colors;
        if (colors == null) return;
        for (var i = 0; i < colors.CarWindows.Count; i++)
            changeMeshRenderers.Add(new ChangeMeshRenderer { meshRenderer = colors.CarWindows[i], id = i < colors.CarWindowsId.Count ? colors.CarWindowsId[i] : 0 });
    }

    /// <summary>Writes the missing window keys of car <paramref name="n"/>: black glass at 210.</summary>
    public void InitializeColor(int n)
    {
        var p = n.ToString(CultureInfo.InvariantCulture);
        if (!Prefs.HasKey(p + "WindowTint")) Prefs.SetFloat(p + "WindowTint", DefaultTint);
        if (Prefs.HasKey(p + "GlassR")) return;
        Prefs.SetFloat(p + "GlassR", 0f);
        Prefs.SetFloat(p + "GlassG", 0f);
        Prefs.SetFloat(p + "GlassB", 0f);
        Prefs.SetFloat(p + "WindowTint", DefaultTint);
    }

    /// <summary>The glass material of a window: the first shared material for -1, else the shared one in its slot.</summary>
    public static Material? WindowMaterial(ChangeMeshRenderer entry)
    {
        var r = entry.meshRenderer;
        if (r == null) return null;
        var materials = r.SharedMaterials;
        if (entry.id == -1) return r.SharedMaterial;
        return entry.id >= 0 && entry.id < materials.Length ? materials[entry.id] : null;
    }

    private void PaintWindows(Color c)
    {
        foreach (var entry in changeMeshRenderers)
            if (WindowMaterial(entry) is { } m) m.Color = c;
    }

    /// <summary>Puts the saved glass colour and tint back on the windows.</summary>
    public void SetColor()
    {
        Record(nameof(SetColor));
        if (!Prefs.HasKey(Key("GlassR"))) return;
        currentColor = new Color(Channel(Prefs.GetFloat(Key("GlassR"))), Channel(Prefs.GetFloat(Key("GlassG"))),
            Channel(Prefs.GetFloat(Key("GlassB"))), Channel(Prefs.GetFloat(Key("WindowTint"))));
        PaintWindows(currentColor);
    }

    /// <summary>Opens the screen on the saved tint and colour.</summary>
    public void Enter()
    {
        Record(nameof(Enter));
        var tint = Prefs.GetFloat(Key("WindowTint"), DefaultTint);
        windowTintSlider?.SetValueWithoutNotify(tint);
        colorTint = tint;
        // Setting the picker notifies; a picker already on that colour does not, so the handler runs here.
        if (picker != null && !ColorCompare.Same(picker.Color, currentColor)) picker.Color = currentColor;
        else
        {
            _pickerless = currentColor;
            OnPickerChanged(currentColor);
        }
        colorTypePanel?.SetActive(false);
        neonTogglePanel?.SetActive(false);
        placementObject?.SetActive(false);
        customTextureButton?.SetActive(false);
        windowTintPanel?.SetActive(true);
        colorSettingPanel?.SetActive(true);
        pickerPanel?.SetActive(true);
    }

    /// <summary>The picker moved: previews the glass at the slider's opacity; a change in any channel shows the price.</summary>
    internal void OnPickerChanged(Color c)
    {
        if (!IsOpen) return;
        var first = changeMeshRenderers.Count > 0 ? changeMeshRenderers[0].meshRenderer?.SharedMaterial : null;
        var shown = first?.Color ?? currentColor;
        var v = SliderValue;
        // The picker keeps the alpha it was given: the saved colour arrives with its tint as alpha, and
        // an exact compare against the glass would otherwise see a change on every opening.
        if (!ColorCompare.Same(c, shown)) Shop?.EnterPurchaseButton(1, 0, Price, 0);
        PaintWindows(new Color(c.R, c.G, c.B, v / 255f));
    }

    /// <summary>The tint slider moved: previews the opacity and shows the price.</summary>
    public void windowTintEnter(float data)
    {
        var c = PickerColor;
        PaintWindows(new Color(Channel(c.R * 255f), Channel(c.G * 255f), Channel(c.B * 255f), Channel(data)));
        colorTint = data;
        Shop?.EnterPurchaseButton(1, 0, Price, 0);
    }

    /// <summary>Whether the picker's colour and the tint on screen are the saved ones.</summary>
    public bool IsUnchanged()
    {
        var c = PickerColor;
        return ColorCompare.Round2(Prefs.GetFloat(Key("GlassR"))) == ColorCompare.Round2(c.R * 255f)
            && ColorCompare.Round2(Prefs.GetFloat(Key("GlassG"))) == ColorCompare.Round2(c.G * 255f)
            && ColorCompare.Round2(Prefs.GetFloat(Key("GlassB"))) == ColorCompare.Round2(c.B * 255f)
            && Prefs.GetFloat(Key("WindowTint")) == colorTint;
    }

    /// <summary>The purchase button: the glass colour and tint, charged in money.</summary>
    public void BuyColor(int price)
    {
        Record(nameof(BuyColor) + "(" + price + ")");
        if (IsUnchanged()) ShowToast.showToastOnUiThread(AlreadyPaintedToast);
        else
        {
            if (!MarketManager.TakeMoney(price, 1, 0)) return;
            var c = PickerColor;
            Prefs.SetFloat(Key("GlassR"), c.R * 255f);
            Prefs.SetFloat(Key("GlassG"), c.G * 255f);
            Prefs.SetFloat(Key("GlassB"), c.B * 255f);
            Prefs.SetFloat(Key("WindowTint"), colorTint);
        }
        menuManager?.GoBack();
    }

    /// <summary>The card top right: the glass colour picker and, under it, the tint slider.</summary>
    public static GlassColor BuildPanel(Transform parent)
    {
        var screen = BuildScreen<GlassColor>(parent, "WindowTintPanel", "WINDOW TINT", PanelPlacement.Card,
            "Window colour and tint strength.");
        var body = GarageCard.SizedBody(screen.panel!, new Vector2(440f, 470f));
        var picker = UiFactory.ColorPicker(body.Transform, "GlassPicker");
        picker.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(300f, 260f), new Vector2(0f, -4f));
        picker.SetColorWithoutNotify(Color.Black);
        screen.picker = picker;

        var tint = UiFactory.Rect(body.Transform, "WindowTintPanel");
        tint.Place(new Vector2(0.5f, 0f), new Vector2(380f, 60f), new Vector2(0f, 6f));
        var caption = UiFactory.Label(tint.Transform, "TINT", 20f, TextAlign.Left, UiTheme.Text, "TintCaption");
        caption.Rect.Place(new Vector2(0f, 0.5f), new Vector2(80f, 40f), Vector2.Zero);
        caption.Bold = true;
        var slider = UiFactory.Slider(tint.Transform, 0f, 255f, DefaultTint, "WindowTintSlider");
        slider.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(290f, 36f), Vector2.Zero);
        slider.WholeNumbers = true;
        screen.windowTintSlider = slider;
        screen.windowTintPanel = tint.Object;
        return screen;
    }
}
