using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The fuel station purchase on the car: driving into a station zone opens the HUD's fuel panel, whose
/// slider picks how much of the missing fuel to buy (15 money a litre, times the remote price factor);
/// the player pays with money or watches a rewarded ad for 5 litres (or 5 KW of charge).
/// </summary>
public sealed class ShopFuell : Component
{
    public const string FuelPriceMultiplierKey = "FuelPriceMultiplier";
    public const float PricePerLiter = 15f;
    /// <summary>Less missing than this counts as a full tank.</summary>
    public const float FullTankMargin = 0.15f;
    /// <summary>What the rewarded ad gives, in litres (or KW).</summary>
    public const float AdReward = 5f;
    public const float PumpTime = 1.4f;
    public const string InterstitialTrigger = "game_fuel";
    public const string FullBatteryText = "Your battery is full!";
    public const string FullTankText = "Your fuel tank is full!";
    public const string NoMoneyElectricText = "You don't have enough money. You can watch ad and get 5KW electric.";
    public const string NoMoneyPetrolText = "You don't have enough money. You can watch ad and get 5L fuel.";
    public const string ElectricInfoText = "Set KW to charge battery";
    public const string ElectricShopText = "Charge";
    public const string ElectricAwardText = "Watch Ad\nGet 5KW\nCharge";

    // The panel's widgets, handed over from the HUD's fuel panel by the spawn step.
    public Label? infoText, priceText, shopButtonText, awardText;
    public Button? shopCloseButton;
    public SceneObject? shop;
    public Slider? slider;
    public fuelGauge? fuelGauge;
    public ShowAd? showAd;

    public FuelConsumption? fc;
    public Alert? alert;
    public AudioSource? source;
    public AudioClip? takeSound;
    public CarReferences? carReferences;
    public GameReferences? gameReferences;

    public float liter;
    public int money;
    public bool shopOpened;
    /// <summary>The car is inside a station zone.</summary>
    public bool entered;
    public bool isElectric;
    public float priceMultiplier = 1f;

    protected override void OnStart()
    {
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        fc ??= carReferences?.carDriver?.fc ?? GetComponent<FuelConsumption>();
        if (!IsMenuOrNot.IsMenu)
        {
            // Other players' copies never buy fuel here.
            if (MultiplayerOrNot.MultiplayerOr && GetComponentInParent<NetworkView>(includeInactive: true) is { IsMine: false })
            {
                Enabled = false;
                return;
            }
            gameReferences ??= carReferences?.gameReferences;
            alert ??= gameReferences?.alert;
            isElectric = (carReferences?.carDriver ?? GetComponent<CarDriver>()) is { isElectric: true } || fc is { isElectric: true };
            if (isElectric) SetElectricTexts();
        }
        StartRoutine(ReadPriceFactor());
    }

    private IEnumerator ReadPriceFactor()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        priceMultiplier = MathF.Max(1f, GameParameters.GetDouble(FuelPriceMultiplierKey));
    }

    /// <summary>Takes the HUD panel's widgets.</summary>
    public void TakePanel(PetrolShopManager panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        infoText = panel.infoText;
        priceText = panel.priceText;
        shopButtonText = panel.shopButtonText;
        awardText = panel.awardText;
        shopCloseButton = panel.shopCloseButton;
        shop = panel.fuelPanel;
        slider = panel.slider;
        if (isElectric) SetElectricTexts();
    }

    private void SetElectricTexts()
    {
        if (infoText.IsAlive()) infoText!.Text = ElectricInfoText;
        if (shopButtonText.IsAlive()) shopButtonText!.Text = ElectricShopText;
        if (awardText.IsAlive()) awardText!.Text = ElectricAwardText;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (entered || !other.CompareTag(SceneTags.GetPetrol) || !Object.CompareTag(SceneTags.DrivingObject)) return;
        if (!shopOpened) OpenShop();
        entered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(SceneTags.GetPetrol) || !Object.CompareTag(SceneTags.DrivingObject)) return;
        entered = false;
        if (!shopOpened) return;
        SetShop(false);
        shopOpened = false;
    }

    private int MaxLiter => fc.IsAlive() ? fc!.maxLiter : 0;

    private float Missing => MaxLiter - (fc.IsAlive() ? fc!.SavedContent() : 0f);

    /// <summary>Opens the panel at half the missing fuel, or says the tank is full.</summary>
    public void OpenShop()
    {
        if (Missing < FullTankMargin)
        {
            if (alert.IsAlive()) alert!.ShowAlert(isElectric ? FullBatteryText : FullTankText, true, Alert.FuelKind, 0);
            return;
        }
        shopOpened = true;
        SetShop(true);
        if (slider.IsAlive()) slider!.SetValueWithoutNotify(0.5f);
        SetFuel(0.5f);
        // An empty car cannot leave without fuel, so it cannot close the panel either.
        if (shopCloseButton.IsAlive()) shopCloseButton!.Interactable = fc is { currentLiter: > 0f };
    }

    /// <summary>The slider: the share of the missing fuel to buy, and its price.</summary>
    public void SetFuel(float value)
    {
        liter = Missing * value + 0.01f;
        money = (int)(priceMultiplier * liter * PricePerLiter) + 1;
        if (priceText.IsAlive()) priceText!.Text = PriceText(liter, money, isElectric);
    }

    /// <summary>"20.01 Liter    301  &lt;sprite=3&gt;" (KW for a battery).</summary>
    public static string PriceText(float liter, int money, bool electric) =>
        liter.ToString("F2", CultureInfo.InvariantCulture) + (electric ? " KW    " : " Liter    ")
        + money.ToString(CultureInfo.InvariantCulture) + "  <sprite=3>";

    /// <summary>The panel's buttons: false closes it, true buys the amount on the slider.</summary>
    public void Shop(bool check)
    {
        if (!check)
        {
            SetShop(false);
            shopOpened = false;
            return;
        }
        if (!MarketManager.TakeMoney(money, 0, 0))
        {
            // The panel stays up to offer the ad, and stays open so that leaving the station still closes it.
            ShowToast.showToastOnUiThread(isElectric ? NoMoneyElectricText : NoMoneyPetrolText);
            return;
        }
        Fill((fc.IsAlive() ? fc!.SavedContent() : 0f) + liter);
        SetShop(false);
        shopOpened = false;
        AdManager.ShowInterstitialAd(InterstitialTrigger);
    }

    /// <summary>The reward of the fuel ad: the 5 litres (or KW) its button names, up to a full tank.</summary>
    public void ShopAd()
    {
        var saved = fc.IsAlive() ? fc!.SavedContent() : 0f;
        Fill(MathF.Min(saved + AdReward, MathF.Max(saved, MaxLiter)));
        shopOpened = false;
        SetShop(false);
    }

    private void Fill(float content)
    {
        Prefs.SetFloat(FuelConsumption.SelectedLiterKey, content);
        if (fc.IsAlive())
        {
            if (!fc!.fuelGauge.IsAlive()) fc.fuelGauge = fuelGauge;
            fc.Refuelled(content);
        }
        if (!isElectric && source.IsAlive())
        {
            source!.Mute = false;
            source.Play();
            Schedule(nameof(CloseSound), PumpTime);
        }
        if (alert.IsAlive()) alert!.CloseAlertWithFuelShop();
    }

    public void CloseSound()
    {
        if (!source.IsAlive()) return;
        source!.Stop();
        source.PlayOneShot(takeSound);
    }

    private void SetShop(bool shown)
    {
        if (shop.IsAlive()) shop!.SetActive(shown);
    }
}
