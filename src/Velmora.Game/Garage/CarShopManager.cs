using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The garage's car shop: which cars the player owns and which one is selected, the car list with its
/// prices and locks, the buy panel of the shown car, buying with either currency or with rewarded ads,
/// and the first-car selection of a player who owns no car yet. It also shows the chosen car's model on
/// the turntable, releases the models before a game starts and scrolls the list.
/// </summary>
public sealed partial class CarShopManager : MenuScreenBase, ICarShopNavigation, IAdCarShop
{
    public const string SelectedCarKey = "SelectedCar";
    public const string PurchasedCarsKey = "PurchasedCars";
    public const string PurchasedCarCountKey = "PurchasedCarCount";
    public const string AdWatchedKey = "car_purchase_ad_watched";
    public const string MenuEnterCountKey = "MenuEnterCount";

    /// <summary>The buy-panel tint while the player owns no car.</summary>
    public static readonly Color FirstCarColor = new(0.57254905f, 0.8784314f, 0f, 1f);

    static CarShopManager() => Runtime.Resetting += () =>
    {
        Instance = null;
        _selected = null;
    };

    /// <summary>The car shop of the menu scene.</summary>
    public static CarShopManager? Instance { get; private set; }

    /// <summary>Car index of the car being shown.</summary>
    public int position { get; set; }

    /// <summary>Display position of the car being shown.</summary>
    public int showPosition { get; set; }

    /// <summary>Car index shown before the last selection.</summary>
    public int oldPosition { get; set; }

    public int purchasedCarCount { get; set; }

    /// <summary>A new player is picking the first car.</summary>
    public bool firstCarSelection { get; set; }

    /// <summary>Car index to show once the garage has opened; -1 when none waits.</summary>
    public int pendingCarNavigation { get; set; } = -1;

    public bool shouldNavigateToCarOnInitialize { get; set; }

    /// <summary>The shown car is the police car.</summary>
    public bool isPoliceCar { get; set; }

    /// <summary>Holds the car table.</summary>
    public Upgrade? upgrade { get; set; }

    /// <summary>Display position to car index.</summary>
    public List<int> carShowPositions { get; set; } = new();

    /// <summary>The last display position.</summary>
    public int positionLimit { get; set; }

    /// <summary>One list entry per display position.</summary>
    public CarRectElement[] carRectElements { get; set; } = Array.Empty<CarRectElement>();

    public Sprite? defaultSprite { get; set; }
    public Sprite? selectedSprite { get; set; }

    /// <summary>Colours of the customisation screens' option buttons: normal and chosen.</summary>
    public Color defaultColor { get; set; } = new(0.16f, 0.19f, 0.26f, 0.96f);
    public Color clickedColor { get; set; } = new(0.96f, 0.72f, 0.22f, 1f);

    public SceneObject? info { get; set; }
    public SceneObject? customizeUpgradeButtons { get; set; }
    public SceneObject? purchaseButton { get; set; }
    public SceneObject? purchaseButton2 { get; set; }
    public SceneObject? buyKeysPanel { get; set; }
    public SceneObject? buyAdPanel { get; set; }
    public SceneObject? buyLockedPanel { get; set; }
    public SceneObject? PurchaseConfirmation { get; set; }

    /// <summary>The buy panel's two price labels.</summary>
    public Label?[] purchaseMoney { get; set; } = new Label?[2];
    public Label? purchaseButton2Text { get; set; }
    public Label? buyAdText { get; set; }
    public Label? buyPanelRequiredLevelText { get; set; }
    public Image? buyAdFillImage { get; set; }
    public Image? buyPanelColorImage { get; set; }
    public Image?[] upgradeFillImages { get; set; } = Array.Empty<Image?>();

    /// <summary>Buy-panel tint by price unit.</summary>
    public Color[] buyPanelColors { get; set; } = Array.Empty<Color>();

    public ParticleSystem? confettiParticle { get; set; }
    public Label? purchasedCarCountText { get; set; }

    public ICarPurchaseCamera? menuCameraRotate { get; set; }
    public MenuCharacterSelector? menuCharacterSelector { get; set; }

    /// <summary>The main menu, as the shop drives it.</summary>
    private IGarageMenu? garageMenu => menuManager as IGarageMenu;

    /// <summary>
    /// The car a rewarded ad was asked for, or -1. The reward arrives later, possibly after the player
    /// has moved on to another car, and must unlock the car the ad was watched for.
    /// </summary>
    public int adRequestedCar { get; private set; } = -1;

    private Routine? _adIcons;

    private int CarCount => upgrade?.carProperties.Count ?? 0;

    private CarProperties? Car(int carIndex) =>
        upgrade != null && carIndex >= 0 && carIndex < upgrade.carProperties.Count ? upgrade.carProperties[carIndex] : null;

    private CarData? Data(int carIndex) => Car(carIndex)?.carData;

    private CarRectElement? EntryAt(int displayPosition) =>
        displayPosition >= 0 && displayPosition < carRectElements.Length ? carRectElements[displayPosition] : null;

    private CarRectElement? EntryOf(int carIndex) => Car(carIndex) is { } car ? EntryAt(car.carRank) : null;

    private static int PlayerLevel => Prefs.GetInt(LevelManager.LevelKey);

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        // Counted at start rather than on creation: the scene hands the shop its car table after adding it.
        purchasedCarCount = 0;
        for (var i = 0; i < CarCount; i++)
            if (IsCarPurchased(i)) purchasedCarCount++;
        if (purchasedCarCount > 0)
        {
            garageMenu?.GameStarted();
            Prefs.SetInt(MenuEnterCountKey, Prefs.GetInt(MenuEnterCountKey) + 1);
        }
        IsMenuOrNot.MenuEnterCount = Prefs.GetInt(MenuEnterCountKey);

        if (SecurePrefs.HasKey(SelectedCarKey) || (menuCharacterSelector?.isElligibleToStart ?? false))
            SpawnCarForGameStart();
        else
            isNeedToWaitForCarSpawn = false;

        if (purchasedCarCount > 0)
            SecurePrefs.SetInt(PurchasedCarCountKey, purchasedCarCount);
        else
        {
            garageMenu?.GoGarage(true);
            SecurePrefs.SetInt(PurchasedCarCountKey, 0);
        }
        UpdatePurchasedCarText();
        StartRoutine(ApplyRemoteAdOptions(), nameof(ApplyRemoteAdOptions));
        if (purchasedCarCount > 0) StartAdIconRoutine();
    }

    // ---- ownership ----

    /// <summary>Whether car <paramref name="carId"/> is owned.</summary>
    public static bool IsCarPurchased(int carId) => SecurePrefs.GetInt(PurchasedCarsKey + carId.ToString(CultureInfo.InvariantCulture), 0) == 1;

    /// <summary>Gives car <paramref name="carId"/> to the player; labels, count and selection stay as they are.</summary>
    public static void UnlockCarStatic(int carId) => SecurePrefs.SetInt(PurchasedCarsKey + carId.ToString(CultureInfo.InvariantCulture), 1);

    private static int SelectedCar => SecurePrefs.GetInt(SelectedCarKey, 0);

    private static int AdsWatched(int carIndex) => Prefs.GetInt(AdWatchedKey + carIndex.ToString(CultureInfo.InvariantCulture));

    // ---- remote ad counts ----

    /// <summary>
    /// Waits for remote configuration, then reads "CarAdOptions": one ad count per car index, comma
    /// separated. An entry that is not a whole number leaves that car's count as it is; entries past the
    /// last car are ignored. The counts change the shared car data in memory only.
    /// </summary>
    public IEnumerator ApplyRemoteAdOptions()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        ApplyAdOptions(GameParameters.GetString("CarAdOptions"));
    }

    /// <summary>Applies one "CarAdOptions" text to the car table.</summary>
    public void ApplyAdOptions(string? options)
    {
        if (string.IsNullOrEmpty(options) || upgrade == null) return;
        var entries = options.Split(',');
        for (var k = 0; k < entries.Length && k < upgrade.carProperties.Count; k++)
        {
            if (upgrade.carProperties[k].carData is not { } data) continue;
            if (int.TryParse(entries[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
                data.canGetViaAd = count;
        }
    }

    // ---- labels ----

    /// <summary>A price as the list and the buy panel show it: grouped, no decimals.</summary>
    public static string FormatPrice(float price) => MarketManager.Format((long)Math.Round(price, MidpointRounding.ToEven));

    private static string ListPrice(CarData d) => FormatPrice(d.carPrice) + (d.priceUnit == 1 ? " <sprite=1>" : " <sprite=2>");

    private static string SecondPrice(CarData d) => (d.priceUnit == 1 ? "<sprite=1> " : "<sprite=3> ") + FormatPrice(d.carPrice);

    public void UpdateBuyAdText(int watchedCount, int totalCount)
    {
        if (buyAdText != null)
            buyAdText.Text = "WATCH " + (totalCount - watchedCount).ToString(CultureInfo.InvariantCulture) + "/" +
                             totalCount.ToString(CultureInfo.InvariantCulture) + " AD";
        if (buyAdFillImage != null) buyAdFillImage.FillAmount = totalCount == 0 ? 0f : (float)watchedCount / totalCount;
        buyAdPanel?.SetActive(true);
    }

    public void UpdatePurchasedCarText()
    {
        if (purchasedCarCountText != null)
            purchasedCarCountText.Text = "CARS: " + purchasedCarCount.ToString(CultureInfo.InvariantCulture) + "/" +
                                         CarCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Tints the buy panel and the upgrade bars by price unit (a fixed green while no car is owned).</summary>
    public void RefreshInterface(int priceUnit)
    {
        Color color;
        if (purchasedCarCount == 0) color = FirstCarColor;
        else if (priceUnit >= 0 && priceUnit < buyPanelColors.Length) color = buyPanelColors[priceUnit];
        else return;
        if (buyPanelColorImage != null) buyPanelColorImage.Color = color;
        foreach (var image in upgradeFillImages)
            if (image != null) image.Color = color;
    }

    private static void SetLabel(CarRectElement? entry, string text)
    {
        if (entry?.InfoText != null) entry.InfoText.Text = text;
    }

    private void SetBackground(CarRectElement? entry, Sprite? sprite)
    {
        if (entry?.rectCars != null) entry.rectCars.Sprite = sprite;
    }
}
