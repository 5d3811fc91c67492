using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Services.Text;

namespace Velmora.Game.Garage;

/// <summary>
/// The licence plate screen: the plate text, its type (one plate object per type at each end of the
/// car), a flag and the plate background, previewed on the garage car and sold for 10000 in money. A
/// text with bad words or web addresses cannot be bought.
/// </summary>
public sealed partial class CarPlate : MenuScreenBase
{
    public const int Price = 10000;
    public const string SamePlateToast = "You already have this plate number.";
    public const string BadWordsToast = "The plate number cannot include bad words!";

    /// <summary>Characters each plate type holds (type 2 is the short one).</summary>
    public static readonly IReadOnlyList<int> plateCharacterLimits = new[] { 8, 8, 7 };

    /// <summary>Default plate texts; entry n is car number n's (entry 0 belongs to no car).</summary>
    public List<string> plateNumbers { get; } = new()
    {
        "6T57013", "7UJT005", "8VHN838", "9WGK917", "0XFJ098", "1YEG221", "2ZDF876", "3ACE935", "4BBD465", "5CAC987",
        "6DZB091", "7EYA341", "8FZX101", "9GWV937", "0HVU732", "1ITR846", "2HSQ654", "3GRP973", "4FQO081", "5ENM902",
        "6DMK342", "7CLJ734", "8BKI097", "9AJH301", "0ZIG876", "1XJS092", "2WTF843", "3VGR705", "4UBN296", "5TAK784",
    };

    // ---- settings ----
    /// <summary>Where the player types the plate; every change runs <see cref="TextMeshUpdated"/>.</summary>
    public InputField? plateInput
    {
        get => _input;
        set
        {
            if (ReferenceEquals(_input, value)) return;
            _input?.ValueChanged.Remove(TextMeshUpdated);
            _input = value;
            _input?.ValueChanged.Add(TextMeshUpdated);
            plateText = value?.TextLabel;
            if (plateText != null) defaultColor = plateText.Color;
        }
    }

    private InputField? _input;

    /// <summary>The input field's text; red while it holds a bad word.</summary>
    public Label? plateText { get; set; }
    public SceneObject? plateWarning { get; set; }
    public Image? plateTypeImage { get; set; }
    public List<Sprite?> plateTypeSprites { get; set; } = new();
    /// <summary>Names the plate type shown (the game has no pictures of its types).</summary>
    public Label? plateTypeLabel { get; set; }
    public Image? paintSelectionImage { get; set; }
    public Color selectedColor { get; set; } = ScreenPanel.Accent;
    public Color unselectedColor { get; set; } = ScreenPanel.ButtonColor;
    public CarShopManager? carShopManager { get; set; }

    /// <summary>The filter that refuses plates; the game's shipped one unless set.</summary>
    public WordFilter? wordFilter { get; set; }

    // ---- run time ----
    public List<SceneObject?> frontPlates { get; } = new();
    public List<SceneObject?> rearPlates { get; } = new();
    public TextMesh? frontPlateText { get; private set; }
    public TextMesh? rearPlateText { get; private set; }
    public MeshRenderer? frontPlateRenderer { get; private set; }
    public MeshRenderer? rearPlateRenderer { get; private set; }
    public int plateType { get; private set; }
    public int plateFlagType { get; private set; }
    public int plateColorType { get; private set; }
    public string currentPlateNumber { get; private set; } = "";
    public string savedPlateInput { get; private set; } = "";
    public int savedPlateType { get; private set; }
    public int savedPlateFlagType { get; private set; }
    public int savedPlateColorType { get; private set; }
    public Color defaultColor { get; private set; } = UiTheme.FieldText;
    public bool badWordExist { get; private set; }

    /// <summary>The text shown without a field (tests of the screen alone).</summary>
    private string _fieldless = "";

    private int _carNumber = 1;

    private int CarNumber => carShopManager != null ? carShopManager.position + 1 : _carNumber;

    private string Key(string name) => CarNumber.ToString(CultureInfo.InvariantCulture) + name;

    private static ShopLinker? Shop => ShopLinker._instance;

    private WordFilter Filter => wordFilter ?? WordFilter.Default;

    /// <summary>The input field's text.</summary>
    public string InputText => plateInput?.Text ?? _fieldless;

    private void ShowInput(string text, bool notify)
    {
        if (plateInput == null)
        {
            _fieldless = text;
            if (notify) TextMeshUpdated(text);
        }
        else if (notify) plateInput.Text = text;
        else plateInput.SetTextWithoutNotify(text);
    }

    /// <summary>The character limit of plate type <paramref name="type"/>.</summary>
    public static int Limit(int type) => plateCharacterLimits[Math.Clamp(type, 0, plateCharacterLimits.Count - 1)];

    private static string Cut(string text, int type) => text.Length > Limit(type) ? text[..Limit(type)] : text;

    /// <summary>Wires the shown car's plates (car number <paramref name="n"/>), writes its missing keys and shows its saved plate.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        _carNumber = n;
        frontPlates.Clear();
        rearPlates.Clear();
        if (carShopManager?.carReferences?.carColors is { } look)
            for (var i = 0; i < look.frontPlates.Count; i++)
            {
                frontPlates.Add(look.frontPlates[i]);
                rearPlates.Add(i < look.rearPlates.Count ? look.rearPlates[i] : null);
            }
        InitializePlate(n);
        SetPlate();
    }

    /// <summary>Writes car <paramref name="n"/>'s missing plate keys from the player's country.</summary>
    public void InitializePlate(int n)
    {
        var p = n.ToString(CultureInfo.InvariantCulture);
        var c = GeoCountry.countryCode;
        if (!Prefs.HasKey(p + "PlateType")) Prefs.SetInt(p + "PlateType", c == 48 ? 2 : 0);
        if (!Prefs.HasKey(p + "PlateFlagType")) Prefs.SetInt(p + "PlateFlagType", c);
        if (!Prefs.HasKey(p + "PlateColorType")) Prefs.SetInt(p + "PlateColorType", c is 34 or 46 ? 1 : 0);
        if (Prefs.HasKey(p + "Plate")) return;
        var plate = plateNumbers[Math.Clamp(n, 0, plateNumbers.Count - 1)];
        Prefs.SetString(p + "Plate", plate);
        ShowInput(plate, notify: false);
    }

    // The texts and renderers of the current type's plate objects, only those shown.
    private void TakeType()
    {
        frontPlateText = rearPlateText = null;
        frontPlateRenderer = rearPlateRenderer = null;
        for (var i = 0; i < frontPlates.Count; i++)
        {
            frontPlates[i]?.SetActive(i == plateType);
            rearPlates[i]?.SetActive(i == plateType);
        }
        if (plateType < 0 || plateType >= frontPlates.Count) return;
        var front = frontPlates[plateType]?.GetComponent<PlateScript>();
        var rear = rearPlates[plateType]?.GetComponent<PlateScript>();
        frontPlateText = front?.plateText;
        rearPlateText = rear?.plateText;
        frontPlateRenderer = front?.plateRenderer;
        rearPlateRenderer = rear?.plateRenderer;
    }

    private void ShowTexts(string text)
    {
        if (frontPlateText != null) frontPlateText.Text = text;
        if (rearPlateText != null) rearPlateText.Text = text;
    }

    private void ApplyFlag()
    {
        foreach (var r in new[] { frontPlateRenderer, rearPlateRenderer })
            if (r != null) PlateTextures.Apply(r.Material, plateFlagType, plateColorType);
    }

    /// <summary>Puts the saved plate back on the car.</summary>
    public void SetPlate()
    {
        Record(nameof(SetPlate));
        plateType = Prefs.GetInt(Key("PlateType"), 0);
        plateFlagType = Prefs.GetInt(Key("PlateFlagType"), 0);
        plateColorType = Prefs.GetInt(Key("PlateColorType"), 0);
        TakeType();
        if (Prefs.HasKey(Key("Plate")))
        {
            currentPlateNumber = Cut(Prefs.GetString(Key("Plate"), ""), plateType);
            ShowTexts(currentPlateNumber);
        }
        ApplyFlag();
        Shop?.ExitPurchaseButton(1);
    }

    /// <summary>Opens the screen on the saved plate.</summary>
    public void Enter()
    {
        Record(nameof(Enter));
        if (Prefs.HasKey(Key("Plate")))
        {
            var p = Prefs.GetString(Key("Plate"), "");
            ShowTexts(p);
            currentPlateNumber = p;
            ShowInput(p, notify: false);
            savedPlateInput = p;
        }
        if (plateText != null) plateText.Color = defaultColor;
        plateWarning?.SetActive(false);
        badWordExist = false;
        ShowTypePicture();
        savedPlateType = Prefs.GetInt(Key("PlateType"), 0);
        savedPlateFlagType = Prefs.GetInt(Key("PlateFlagType"), 0);
        savedPlateColorType = Prefs.GetInt(Key("PlateColorType"), 0);
        ShowBackgroundToggle(savedPlateColorType);
    }

    private void ShowTypePicture()
    {
        if (plateTypeImage != null && plateType >= 0 && plateType < plateTypeSprites.Count) plateTypeImage.Sprite = plateTypeSprites[plateType];
        if (plateTypeLabel != null) plateTypeLabel.Text = "TYPE " + (plateType + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowBackgroundToggle(int background)
    {
        if (paintSelectionImage != null) paintSelectionImage.Color = background == 1 ? selectedColor : unselectedColor;
    }

    /// <summary>Whether the text, type, flag and background on screen are the ones saved when it opened.</summary>
    public bool IsUnchanged() => InputText == savedPlateInput && plateType == savedPlateType
        && plateFlagType == savedPlateFlagType && plateColorType == savedPlateColorType;

    private void ChangeTest()
    {
        if (IsUnchanged()) Shop?.ExitPurchaseButton(1);
        else Shop?.EnterPurchaseButton(1, 0, Price, 0);
    }

    /// <summary>The input field changed: cut to the type's limit, checked for bad words and addresses, shown on the plates.</summary>
    public void TextMeshUpdated(string text)
    {
        var limit = Limit(plateType);
        if (text.Length > limit)
        {
            text = text[..limit];
            ShowInput(text, notify: false);
        }
        var match = Filter.Matches(text, FilterChecks.All).Count > 0;
        if (plateText != null) plateText.Color = match ? new Color(1f, 0f, 0f, 1f) : defaultColor;
        badWordExist = match;
        plateWarning?.SetActive(match);
        if (match || IsUnchanged()) Shop?.ExitPurchaseButton(1);
        else Shop?.EnterPurchaseButton(1, 0, Price, 0);
        ShowTexts(text);
        currentPlateNumber = text;
    }

    /// <summary>The type arrows: the next (+1) or previous (-1) plate type, wrapping.</summary>
    public void ChangePlateType(int way)
    {
        var count = frontPlates.Count > 0 ? frontPlates.Count : plateCharacterLimits.Count;
        plateType += way;
        if (plateType < 0) plateType = count - 1;
        else if (plateType > count - 1) plateType = 0;
        ShowTypePicture();
        TakeType();
        ShowTexts(currentPlateNumber);
        ApplyFlag();
        if (currentPlateNumber.Length > Limit(plateType)) ShowInput(Cut(currentPlateNumber, plateType), notify: true);
        ChangeTest();
    }

    /// <summary>A flag button, with its country code (0 no flag).</summary>
    public void ChangeFlagType(int flag)
    {
        plateFlagType = flag;
        ApplyFlag();
        ChangeTest();
    }

    /// <summary>The background toggle.</summary>
    public void ChangeColorType()
    {
        plateColorType = plateColorType == 0 ? 1 : 0;
        ApplyFlag();
        ShowBackgroundToggle(plateColorType);
        ChangeTest();
    }

    /// <summary>The purchase button: the plate on screen, charged in money.</summary>
    public void ChangePlate(int price)
    {
        Record(nameof(ChangePlate) + "(" + price + ")");
        var text = InputText;
        if (Prefs.GetString(Key("Plate"), "") == text && Prefs.GetInt(Key("PlateType"), 0) == plateType
            && Prefs.GetInt(Key("PlateFlagType"), 0) == plateFlagType && Prefs.GetInt(Key("PlateColorType"), 0) == plateColorType)
        {
            ShowToast.showToastOnUiThread(SamePlateToast);
            return;
        }
        if (badWordExist)
        {
            ShowToast.showToastOnUiThread(BadWordsToast);
            return;
        }
        if (!MarketManager.TakeMoney(price, 0, 0)) return;
        Shop?.ExitPurchaseButton(1);
        Prefs.SetString(Key("Plate"), text);
        Prefs.SetInt(Key("PlateType"), plateType);
        Prefs.SetInt(Key("PlateFlagType"), plateFlagType);
        Prefs.SetInt(Key("PlateColorType"), plateColorType);
        menuManager?.GoBack();
    }
}
