using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Garage;

/// <summary>
/// The body paint screen and the keeper of the garage car's paint: it shows the saved paint on the car,
/// lets the player pick a finish and a colour, one of the special paints or the car's design, and sells
/// the paint through the purchase button (special paints through their own button).
/// </summary>
public sealed partial class CarColor : MenuScreenBase
{
    public const string AlreadyPaintedToast = "The car is already painted with the same color.";
    public const string DecalShopRectParameter = "DecalShopRectDisable";
    /// <summary>Position of the special paints in <see cref="colorTypes"/>.</summary>
    public const int SpecialFinish = 2;

    // ---- settings ----
    /// <summary>The paint picker; its changes preview on the car from the moment it is set.</summary>
    public ColorPicker? picker
    {
        get => _picker;
        set => ColorPicker.Rebind(ref _picker, value, OnPickerChanged);
    }

    private ColorPicker? _picker;
    public SpecialColorData? specialColor { get; set; }

    /// <summary>Body finishes; the special paints sit at <see cref="SpecialFinish"/>. Each finish has its own price and currency.</summary>
    public List<ColorTypes> colorTypes { get; set; } = new()
    {
        new() { metallic = 0.15f, smoothness = 0.82f, gameMetallic = 0.15f, gameSmoothness = 0.82f, fresnelPower = 0f, price = 800, priceUnit = 0 },
        new() { metallic = 0.05f, smoothness = 0.18f, gameMetallic = 0.05f, gameSmoothness = 0.2f, fresnelPower = 0f, price = 1500, priceUnit = 0 },
        new() { metallic = 0.975f, smoothness = 0.8f, gameMetallic = 0.975f, gameSmoothness = 0.8f, fresnelPower = 2.5f, isSpecialColorOption = true },
        new() { metallic = 0.85f, smoothness = 0.7f, gameMetallic = 0.85f, gameSmoothness = 0.72f, fresnelPower = 0f, price = 2500, priceUnit = 0 },
        new() { metallic = 0.55f, smoothness = 0.92f, gameMetallic = 0.55f, gameSmoothness = 0.92f, fresnelPower = 1.5f, price = 15, priceUnit = 1 },
    };

    /// <summary>Display names of the body finishes, parallel to <see cref="colorTypes"/>.</summary>
    public List<string> colorNames { get; set; } = new() { "GLOSSY", "MATTE", "SPECIAL", "METALLIC", "PEARL" };

    public StateAnimator? decalShopRectAnimator { get; set; }
    public SceneObject? specialColorPanel { get; set; }
    public ScrollView? specialColorScrollRect { get; set; }
    /// <summary>Notice shown after a special paint is bought; the menu hides it on every back step.</summary>
    public SceneObject? SpecialPaintPurchased { get; set; }
    public Upgrade? upgrade { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public LiveryCreator? liveryCreator { get; set; }
    public DecalManager? decalManager { get; set; }
    public DecalShopManager? decalShopManager { get; set; }

    // The menu's parts of the colour panel this screen shows and hides.
    public Label? colorMaterial { get; set; }
    public SceneObject? customTextureButton { get; set; }
    public Image? customTextureImage { get; set; }
    public SceneObject? pickerPanel { get; set; }
    public SceneObject? colorTypePanel { get; set; }
    public SceneObject? colorSettingPanel { get; set; }
    public SceneObject? placementObject { get; set; }
    public SceneObject? windowTintPanel { get; set; }
    public SceneObject? neonTogglePanel { get; set; }
    public SceneObject? cancelButton { get; set; }

    // ---- run time ----
    public int colorType { get; set; }
    public int selectedSpecialColor { get; set; } = -1;
    public Color lastColor { get; set; } = Color.White;
    public int lastColorType { get; set; }
    /// <summary>The garage car's paint material (its own copy; every change is made on it).</summary>
    public Material? changeMaterial { get; private set; }
    public CarColors? carColors { get; private set; }
    /// <summary>The saved livery shown on the garage car; owned here.</summary>
    public Texture? currentLoadedTexture { get; private set; }

    private int _carNumber = 1;
    private Material? _glassCopy;
    private Material? _glassSource;

    /// <summary>Car number n of the car shown in the garage.</summary>
    public int CarNumber => carShopManager != null ? carShopManager.position + 1 : _carNumber;

    private int CarIndex => CarNumber - 1;

    private string Key(string name) => CarNumber.ToString(CultureInfo.InvariantCulture) + name;

    private IReadOnlyList<SpecialColor> Specials => specialColor?.specialColor is { Count: > 0 } t ? t : SpecialColorData.BuiltIn;

    private Texture? DesignTexture => carColors?.carReferences?.customTexture;

    private bool HasDesign => DesignTexture != null;

    private bool IsSpecialEntry(int type) => type >= 0 && type < colorTypes.Count && colorTypes[type].isSpecialColorOption;

    private ColorTypes Finish(int type) => colorTypes[Math.Clamp(type, 0, colorTypes.Count - 1)];

    private Color CanvasColor => liveryCreator?.decalCanvasMaterial.Color ?? _canvasColor;

    private Color _canvasColor = Color.White;

    private void SetCanvasColor(Color c)
    {
        _canvasColor = c;
        liveryCreator?.SetCanvasColor(c);
    }

    private static ShopLinker? Shop => ShopLinker._instance;

    /// <summary>Wires the shown car (car number <paramref name="n"/>), writes its missing keys and shows its saved paint.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        UseCar(carShopManager?.carReferences?.carColors, n);
    }

    /// <summary>Points the screen at a car model directly (the garage does it through the car shop).</summary>
    internal void UseCar(CarColors? colors, int n)
    {
        carColors = colors;
        _carNumber = n;
        TakeOwnMaterials();
        InitializeColor(n);
        SetColor();
    }

    // The model's paint and glass materials are shared with every copy of that model (the world's cars
    // among them), so the garage car paints its own copies.
    private void TakeOwnMaterials()
    {
        var paint = carColors?.CarPaint.FirstOrDefault(r => r != null);
        var shared = paint?.SharedMaterial;
        if (shared == null) { changeMaterial = null; return; }
        if (!ReferenceEquals(shared, changeMaterial))
        {
            var copy = new Material(shared) { Name = shared.Name + " (garage)" };
            foreach (var r in carColors!.CarPaint)
                if (r != null && ReferenceEquals(r.SharedMaterial, shared)) r.SharedMaterial = copy;
            changeMaterial = copy;
        }
        var glassRenderer = carColors!.CarWindows.FirstOrDefault(r => r != null);
        var glass = glassRenderer?.SharedMaterial;
        if (glass != null && !ReferenceEquals(glass, _glassCopy))
        {
            _glassSource = glass;
            _glassCopy = new Material(glass) { Name = glass.Name + " (garage)" };
            foreach (var r in carColors.CarWindows)
                if (r != null && ReferenceEquals(r.SharedMaterial, _glassSource)) r.SharedMaterial = _glassCopy;
        }
    }

    /// <summary>Writes the missing body keys of car <paramref name="n"/>.</summary>
    public void InitializeColor(int n)
    {
        var p = n.ToString(CultureInfo.InvariantCulture);
        if (!Prefs.HasKey(p + "SpecialColor")) Prefs.SetInt(p + "SpecialColor", -1);
        if (!Prefs.HasKey(p + "BodyType")) Prefs.SetInt(p + "BodyType", 0);
        else if (Prefs.GetInt(p + "SpecialColor", -1) != -1) Prefs.SetInt(p + "BodyType", SpecialFinish);
        if (HasDesign && !Prefs.HasKey(p + "CustomTexture")) Prefs.SetInt(p + "CustomTexture", 1);
        if (!Prefs.HasKey(p + "BodyR"))
        {
            var d = upgrade?.DataAt(n - 1)?.defaultColor ?? carColors?.carReferences?.carData?.defaultColor ?? Color.White;
            Prefs.SetFloat(p + "BodyR", d.R);
            Prefs.SetFloat(p + "BodyG", d.G);
            Prefs.SetFloat(p + "BodyB", d.B);
        }
    }

    /// <summary>Shows the saved paint on the garage car.</summary>
    public void SetColor()
    {
        if (changeMaterial == null) return;
        changeMaterial.SetFloat("_LightFactor", 0f);
        if (HasDesign)
        {
            var state = Prefs.GetInt(Key("CustomTexture"), 0);
            carColors?.carReferences?.SetSirenBarState(state == 1);
            if (customTextureImage != null)
                customTextureImage.Color = state == 1 ? new Color(1f, 165f / 255f, 0f, 180f / 255f) : new Color(0f, 0f, 0f, 180f / 255f);
            if (state == 1)
            {
                SetCustomTexture(1);
                return;
            }
        }
        colorType = Prefs.GetInt(Key("BodyType"), 0);
        if (IsSpecialEntry(colorType)) SetSpecialColor(Prefs.GetInt(Key("SpecialColor"), -1));
        else SetNonSpecialColor();
        Shop?.ExitPurchaseButton(1);
    }

    private void SetMainTexture(Texture? texture)
    {
        if (changeMaterial == null) return;
        changeMaterial.SetTexture("_MainTex", texture);
        changeMaterial.SetKeyword("USE_MAINTEX", texture != null);
    }

    /// <summary>1: the car's design on the garage car; otherwise the livery canvas.</summary>
    public void SetCustomTexture(int state)
    {
        if (changeMaterial == null) return;
        if (state == 1)
        {
            SetMainTexture(DesignTexture);
            changeMaterial.Color = Color.White;
            colorType = 0;
            changeMaterial.SetFloat("_Metallic", Finish(0).metallic);
            changeMaterial.SetFloat("_Smoothness", Finish(0).smoothness);
            changeMaterial.DisableKeyword("USE_FRESNEL");
        }
        else SetMainTexture(liveryCreator?.canvasTexture);
        carColors?.carReferences?.SetSirenBarState(state == 1);
    }

    /// <summary>Special paint <paramref name="k"/> on the garage car (k below 0: the plain paint).</summary>
    public void SetSpecialColor(int k)
    {
        if (k < 0 || k >= Specials.Count)
        {
            SetNonSpecialColor();
            return;
        }
        if (changeMaterial == null) return;
        var s = Specials[k];
        changeMaterial.Color = s.color;
        changeMaterial.SetFloat("_Metallic", 0.975f);
        changeMaterial.SetFloat("_Smoothness", 0.8f);
        changeMaterial.SetFloat("_FresnelPower", s.fresnelPower);
        changeMaterial.SetColor("_FresnelColor2", s.isSecondColor ? s.secondColor : s.color);
        changeMaterial.SetKeyword("USE_FRESNEL", s.isSecondColor);
        SetMainTexture(null);
        carColors?.carReferences?.SetSirenBarState(false);
    }

    /// <summary>The saved plain paint (or the saved livery) on the garage car.</summary>
    public void SetNonSpecialColor()
    {
        colorType = Prefs.GetInt(Key("BodyType"), 0);
        lastColor = new Color(Prefs.GetFloat(Key("BodyR")), Prefs.GetFloat(Key("BodyG")), Prefs.GetFloat(Key("BodyB")), 1f);
        lastColorType = colorType;
        if (changeMaterial == null) return;
        changeMaterial.SetFloat("_Metallic", Finish(colorType).metallic);
        changeMaterial.SetFloat("_Smoothness", Finish(colorType).smoothness);
        changeMaterial.DisableKeyword("USE_FRESNEL");
        SetCustomTexture(0);
        LiveryCreator.Run(this, LiveryCreator.LoadTextureIfExists(CarIndex, texture =>
        {
            if (texture != null)
            {
                if (currentLoadedTexture.IsAlive() && !ReferenceEquals(currentLoadedTexture, texture)) currentLoadedTexture!.Destroy();
                texture.Compress(highQuality: true);
                currentLoadedTexture = texture;
                SetMainTexture(texture);
                changeMaterial.Color = Color.White;
            }
            else
            {
                SetMainTexture(null);
                changeMaterial.Color = lastColor;
            }
        }), nameof(LiveryCreator.LoadTextureIfExists));
    }

    /// <summary>Writes the world's body finish keys from the shown car's saved finish (at a game start).</summary>
    public void SaveGameFinishes()
    {
        var finish = Finish(Prefs.GetInt(Key("BodyType"), 0));
        Prefs.SetFloat("BodyMetallic", finish.gameMetallic);
        Prefs.SetFloat("BodySmoothness", finish.gameSmoothness);
        Prefs.SetFloat("BodyFresnelPower", finish.fresnelPower);
    }

    /// <summary>The colour being chosen (the canvas base colour).</summary>
    public Color GetColor() => CanvasColor;

    /// <summary>Whether car n shows its design.</summary>
    public bool IsCustomTexture() => Prefs.GetInt(Key("CustomTexture"), 0) == 1;

    /// <summary>Lets go of the shown car's livery texture before a game start (a routine).</summary>
    public System.Collections.IEnumerator UnloadTexture()
    {
        Record(nameof(UnloadTexture));
        if (currentLoadedTexture.IsAlive()) currentLoadedTexture!.Destroy();
        currentLoadedTexture = null;
        if (changeMaterial != null && changeMaterial.IsAlive) changeMaterial.SetTexture("_MainTex", null);
        yield return null;
    }
}
