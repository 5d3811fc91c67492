using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Garage;

/// <summary>
/// The neon screen: switches the underbody light of the garage car on or off and sells a neon colour in
/// the premium currency. Switching it off is free and is saved when the screen is left.
/// </summary>
public sealed class NeonColor : MenuScreenBase
{
    public const string AlreadySameToast = "The neon of the car is already the same color.";
    public const int Price = 100;
    public const string TurnOffText = "Turn Off";
    public const string TurnOnText = "Turn On";

    /// <summary>The neon material's colour while the neon is off: a dark shadow under the car.</summary>
    public static readonly Color shadowColor = new(0f, 0f, 0f, 0.7f);

    // ---- settings ----
    public Image? buttonImage { get; set; }
    public Label? buttonText { get; set; }
    /// <summary>The colour given to the neon when it is switched on without one.</summary>
    public Color defaultColor { get; set; } = new(0f, 0.9f, 1f);

    /// <summary>The neon colour picker; its changes preview from the moment it is set.</summary>
    public ColorPicker? picker
    {
        get => _picker;
        set => ColorPicker.Rebind(ref _picker, value, OnPickerChanged);
    }

    private ColorPicker? _picker;

    /// <summary>The car table (which cars come with neon, and its colour).</summary>
    public Upgrade? upgrade { get; set; }
    public CarShopManager? carShopManager { get; set; }

    // The menu's parts of the colour panel this screen shows and hides.
    public SceneObject? pickerPanel { get; set; }
    /// <summary>The card holding the colour picker; shown with the picker panel.</summary>
    public SceneObject? pickerCard { get; set; }
    public SceneObject? neonTogglePanel { get; set; }
    public SceneObject? colorTypePanel { get; set; }
    public SceneObject? windowTintPanel { get; set; }
    public SceneObject? colorSettingPanel { get; set; }
    public SceneObject? placementObject { get; set; }

    // ---- run time ----
    public bool isNeonOn { get; private set; }
    public Color currentNeonColor { get; private set; }
    /// <summary>The saved colour known to the screen.</summary>
    public Color lastColor { get; private set; } = new(0f, 0f, 0f, 1f);
    public MeshRenderer? neonRenderer { get; private set; }
    public Material? neonMaterialInstance { get; private set; }
    /// <summary>Layers the placement ray hits: every layer but the cars' and the paint's once started.</summary>
    public int raycastLayerMask { get; private set; } = -1;
    public CarDriver? carDriver { get; private set; }

    private int _carNumber = 1;

    private int CarNumber => carShopManager != null ? carShopManager.position + 1 : _carNumber;

    private string Key(string name) => CarNumber.ToString(CultureInfo.InvariantCulture) + name;

    private bool IsOpen => menuManager?.specPos == MenuScreen.Section.Neon;

    private static ShopLinker? Shop => ShopLinker._instance;

    private Color SavedColor => new(Prefs.GetFloat(Key("NeonR")), Prefs.GetFloat(Key("NeonG")), Prefs.GetFloat(Key("NeonB")), 1f);

    protected override void OnStart() =>
        raycastLayerMask = ~Layers.MaskOf(Content.ContentLayers.Car, Content.ContentLayers.NoCollideCar, Content.ContentLayers.Paint);

    /// <summary>The colour with alpha 0.5, as the neon material shows it.</summary>
    public static Color SetColorA(Color color) => color.WithAlpha(0.5f);

    /// <summary>Wires the shown car's neon (car number <paramref name="n"/>), writes its missing keys and shows its saved neon.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        _carNumber = n;
        var refs = carShopManager?.carReferences;
        carDriver = refs?.carDriver;
        neonRenderer = refs?.neonRenderer;
        neonMaterialInstance = null;
        if (neonRenderer?.SharedMaterial is { } source)
        {
            neonMaterialInstance = new Material(source) { Name = source.Name + " (garage)" };
            neonRenderer.SharedMaterial = neonMaterialInstance;
        }
        InitializeColor(n);
        SetColor();
    }

    /// <summary>Writes the missing neon keys of car <paramref name="n"/> and places the neon under the car.</summary>
    public void InitializeColor(int n)
    {
        var p = n.ToString(CultureInfo.InvariantCulture);
        if (Prefs.HasKey(p + "NeonR")) lastColor = new Color(Prefs.GetFloat(p + "NeonR"), Prefs.GetFloat(p + "NeonG"), Prefs.GetFloat(p + "NeonB"), 1f);
        else if ((upgrade?.DataAt(n - 1) ?? carShopManager?.carReferences?.carData) is { isNeon: true } data)
        {
            Prefs.SetInt(p + "NeonOn", 1);
            Prefs.SetFloat(p + "NeonR", data.defaultNeonColor.R);
            Prefs.SetFloat(p + "NeonG", data.defaultNeonColor.G);
            Prefs.SetFloat(p + "NeonB", data.defaultNeonColor.B);
            lastColor = data.defaultNeonColor.WithAlpha(1f);
        }
        else
        {
            Prefs.SetInt(p + "NeonOn", 0);
            lastColor = new Color(0f, 0f, 0f, 1f);
        }
        PlaceNeon();
    }

    /// <summary>Puts the neon strip on the ground under the car; it shows only when the ground was found.</summary>
    public void PlaceNeon()
    {
        if (carDriver == null || neonRenderer == null) return;
        var origin = carDriver.Transform.Position + new Vector3(0f, 1f, 0f);
        var hit = PhysicsWorld.RayCast(origin, new Vector3(0f, -1f, 0f), out var at, 1.5f, raycastLayerMask);
        if (hit) neonRenderer.Transform.Position = at.Point + new Vector3(0f, 0.01f, 0f);
        neonRenderer.Object.SetActive(hit);
    }

    /// <summary>The saved neon on the car: its colour when on, the shadow when off.</summary>
    public void SetColor()
    {
        if (!Prefs.HasKey(Key("NeonOn"))) return;
        isNeonOn = Prefs.GetInt(Key("NeonOn"), 0) == 1;
        if (isNeonOn)
        {
            lastColor = SavedColor;
            SetNeonColor(lastColor);
        }
        else SetShadow();
    }

    private void SetNeonColor(Color c)
    {
        neonMaterialInstance?.SetColor("_Color", new Color(c.R, c.G, c.B, 0.5f));
        currentNeonColor = c;
    }

    private void SetShadow() => neonMaterialInstance?.SetColor("_Color", shadowColor);

    /// <summary>Opens the screen on the saved state.</summary>
    public void Enter()
    {
        Record(nameof(Enter));
        isNeonOn = Prefs.GetInt(Key("NeonOn"), 0) == 1;
        if (isNeonOn)
        {
            var saved = SavedColor;
            if (saved.R == 0f && saved.G == 0f && saved.B == 0f) saved = defaultColor.WithAlpha(1f);
            SetPicker(saved);
            SetNeonColor(picker?.Color ?? saved);
        }
        pickerPanel?.SetActive(true);
        neonTogglePanel?.SetActive(true);
        colorTypePanel?.SetActive(false);
        windowTintPanel?.SetActive(false);
        colorSettingPanel?.SetActive(false);
        placementObject?.SetActive(false);
        RefreshButton();
    }

    // Setting the picker notifies; a picker already on that colour does not, so the handler runs here.
    private void SetPicker(Color c)
    {
        if (picker != null && !ColorCompare.Same(picker.Color, c)) picker.Color = c;
        else OnPickerChanged(c);
    }

    private void RefreshButton()
    {
        pickerPanel?.SetActive(isNeonOn);
        pickerCard?.SetActive(isNeonOn);
        if (buttonImage != null)
            buttonImage.Color = isNeonOn ? carShopManager?.defaultColor ?? ScreenPanel.ButtonColor : carShopManager?.clickedColor ?? ScreenPanel.Accent;
        if (buttonText != null) buttonText.Text = isNeonOn ? TurnOffText : TurnOnText;
    }

    /// <summary>The picker moved: the price shows unless it is the saved colour; the neon previews it.</summary>
    internal void OnPickerChanged(Color c)
    {
        if (!IsOpen) return;
        if (ColorCompare.Same(c, lastColor)) Shop?.ExitPurchaseButton(1);
        else Shop?.EnterPurchaseButton(1, 0, Price, 1);
        SetNeonColor(c);
    }

    /// <summary>The on/off button.</summary>
    public void ToggleNeon()
    {
        isNeonOn = !isNeonOn;
        RefreshButton();
        if (isNeonOn)
        {
            if (currentNeonColor.R == 0f && currentNeonColor.G == 0f && currentNeonColor.B == 0f) currentNeonColor = defaultColor.WithAlpha(1f);
            SetNeonColor(currentNeonColor);
            SetPicker(currentNeonColor);
        }
        else
        {
            SetShadow();
            Shop?.ExitPurchaseButton(1);
        }
    }

    /// <summary>The purchase button: the colour on screen, in the premium currency (with the wallet's ad-discount offer).</summary>
    public void BuyColor(int price)
    {
        Record(nameof(BuyColor) + "(" + price + ")");
        var c = currentNeonColor;
        if (ColorCompare.SameTo2(Prefs.GetFloat(Key("NeonR")), c.R) && ColorCompare.SameTo2(Prefs.GetFloat(Key("NeonG")), c.G)
            && ColorCompare.SameTo2(Prefs.GetFloat(Key("NeonB")), c.B))
        {
            ShowToast.showToastOnUiThread(AlreadySameToast);
            menuManager?.GoBack();
            return;
        }
        var key = Key("");
        MarketManager.TryPurchaseWithAdDiscount(price, 1, "neon_color", () =>
        {
            Prefs.SetInt(key + "NeonOn", 1);
            Prefs.SetFloat(key + "NeonR", c.R);
            Prefs.SetFloat(key + "NeonG", c.G);
            Prefs.SetFloat(key + "NeonB", c.B);
            lastColor = c;
            menuManager?.GoBack();
        }, null);
    }

    /// <summary>Leaving the screen: off is saved (free); on is kept only when its colour is the saved one.</summary>
    public void Exit()
    {
        Record(nameof(Exit));
        if (isNeonOn)
        {
            if (ColorCompare.Same(lastColor, currentNeonColor)) Prefs.SetInt(Key("NeonOn"), 1);
        }
        else
        {
            Prefs.SetInt(Key("NeonOn"), 0);
            Prefs.SetFloat(Key("NeonR"), 0f);
            Prefs.SetFloat(Key("NeonG"), 0f);
            Prefs.SetFloat(Key("NeonB"), 0f);
            lastColor = new Color(0f, 0f, 0f, 1f);
        }
        SetColor();
    }

    /// <summary>The card top right: the on/off button above the neon colour picker.</summary>
    public static NeonColor BuildPanel(Transform parent)
    {
        var screen = BuildScreen<NeonColor>(parent, "NeonPanel", "NEON", PanelPlacement.Card,
            "Underbody lights in any colour.");
        var body = GarageCard.SizedBody(screen.panel!, new Vector2(440f, 470f));

        var toggle = UiFactory.Rect(body.Transform, "NeonTogglePanel");
        toggle.Place(new Vector2(0.5f, 1f), new Vector2(300f, 60f), new Vector2(0f, -4f));
        var button = ScreenPanel.MenuButton(toggle.Transform, TurnOnText, () => screen.ToggleNeon(), "NeonToggle", null, 22f);
        button.Rect().Stretch();
        screen.buttonImage = button.GetComponent<Image>();
        screen.buttonText = button.GetComponentInChildren<Label>();
        screen.neonTogglePanel = toggle.Object;

        var card = UiFactory.Rect(body.Transform, "PickerCard");
        card.Place(new Vector2(0.5f, 0f), new Vector2(300f, 260f), new Vector2(0f, 4f));
        var picker = UiFactory.ColorPicker(card.Transform, "NeonPicker");
        picker.GetComponent<UiRect>()!.Stretch();
        picker.SetColorWithoutNotify(screen.defaultColor);
        screen.picker = picker;
        screen.pickerCard = card.Object;
        return screen;
    }
}
