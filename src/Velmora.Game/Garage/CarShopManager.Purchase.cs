/*
 * Runs the garage from opening to purchase: it fills the car list, shows the buy controls for one
 * car, takes money or ad rewards for it and switches to another. Cars go by two numbers: position
 * is an index into the car table and showPosition a place in the list, with carShowPositions
 * mapping list to table and carRank mapping back. Taps and remote navigation meet in Select, which
 * moves both numbers and spawns the model. PurchaseCar checks the conditions, then either asks for
 * an ad, whose reward arrives in AdWatched, or goes on to payment. Both ways end in the private
 * Confirm, which unlocks the car, saves it as selected and updates the list.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

// The car list, the buy panel, purchases and selection.
public sealed partial class CarShopManager
{
    public const string NotEnoughMoneyToast = "You dont have enough money!";

    /// <summary>Fills the car list when the garage opens (a routine the menu starts).</summary>
    public IEnumerator Initialize(bool firstCarSelection)
    {
        // As an iterator, the method does nothing until its routine is first advanced; all the
        // work then happens in that one step, before the closing yield.
        Record(nameof(Initialize));
        this.firstCarSelection = firstCarSelection;
        // Stays 0 outside first-car selection, where the affordability test below does not read
        // it.
        var money = 0;
        if (firstCarSelection)
        {
            customizeUpgradeButtons?.SetActive(false);
            SetCarRectMode(true);
            money = Prefs.GetInt(MarketManager.MoneyKey);
            if (carRect != null) carRect.HorizontalNormalizedPosition = 0f;
        }
        var level = PlayerLevel;
        for (var p = 0; p < carRectElements.Length && p < carShowPositions.Count; p++)
        {
            var entry = carRectElements[p];
            var c = carShowPositions[p];
            SetBackground(entry, defaultSprite);
            // An owned car skips the rest of the loop, so price, level lock and cover are applied
            // to unowned cars alone.
            if (IsCarPurchased(c))
            {
                SetLabel(entry, "Select");
                entry.carAdIcon?.SetActive(false);
                continue;
            }
            if (Data(c) is not { } d) continue;
            // A car that is not for sale keeps the label it was built with.
            if (d.priceUnit != 2) SetLabel(entry, ListPrice(d));
            if (level < d.requiredLevel)
            {
                entry.carLockImage?.SetActive(true);
                entry.carAdIcon?.SetActive(false);
                if (entry.requiredLevelText != null)
                    entry.requiredLevelText.Text = "LEVEL " + d.requiredLevel.ToString(CultureInfo.InvariantCulture);
            }
            if (firstCarSelection)
            {
                // Price unit 0 is the one accepted here. With 3000 money, a 5000 car at p = 4 is
                // covered, while the same car at p = 2 stays open, because p counts list places
                // and 0 to 2 are exempt.
                var outOfReach = d.priceUnit != 0 || money < d.carPrice || level < d.requiredLevel;
                // The three cheapest cars always stay choosable, so a new player is never left without one.
                if (outOfReach && p >= 3 && entry.disabledBackground is { ActiveSelf: false } cover)
                {
                    cover.SetActive(true);
                    if (entry.rectCarsImage != null) entry.rectCarsImage.RaycastTarget = false;
                }
                entry.carAdIcon?.SetActive(false);
            }
            else
            {
                // Takes away covers that an earlier first-car selection may have left, and lets
                // the image receive taps again.
                entry.disabledBackground?.SetActive(false);
                if (entry.rectCarsImage != null) entry.rectCarsImage.RaycastTarget = true;
            }
        }
        if (!firstCarSelection) SetLabel(EntryAt(showPosition), "Selected");
        RefreshInterface(Data(position)?.priceUnit ?? 0);
        // Must follow the loop, which resets each entry it visits to the default background.
        SetBackground(EntryAt(showPosition), selectedSprite);
        gasPedalSimulation?.GarageOpened();
        if (EntryAt(showPosition)?.rectCars is { } shown) StartRoutine(CenterContentToTarget(shown.Rect, true));
        // The request is cleared before its routine starts, so the next opening of the garage does
        // not jump to the same car again.
        if (shouldNavigateToCarOnInitialize && pendingCarNavigation != -1)
        {
            var target = pendingCarNavigation;
            shouldNavigateToCarOnInitialize = false;
            pendingCarNavigation = -1;
            StartRoutine(DelayedNavigation(target), nameof(DelayedNavigation));
        }
        yield return null;
    }

    /// <summary>Shows the owned or the buy controls for the shown car; returns whether it is owned.</summary>
    public bool SetValues()
    {
        var owned = IsCarPurchased(position);
        if (owned)
        {
            info?.SetActive(true);
            purchaseButton?.SetActive(false);
            purchaseButton2?.SetActive(false);
            customizeUpgradeButtons?.SetActive(true);
        }
        else
        {
            info?.SetActive(false);
            customizeUpgradeButtons?.SetActive(false);
            // purchaseButton2 is left alone here, since whether an unowned car has a second way to
            // be bought is decided in SetUpBuyPanel.
            purchaseButton?.SetActive(true);
        }
        return owned;
    }

    /// <summary>The buy panel of the shown car, set up each time a model is shown.</summary>
    public void SetUpBuyPanel()
    {
        if (Data(position) is not { } d) return;
        var owned = SetValues();
        if (d.priceUnit == 2)
        {
            // Unit 2 has no computed price: the text already on the car's list entry is reused,
            // and the first price label keeps its content.
            if (purchaseMoney.Length > 1 && purchaseMoney[1] != null)
                purchaseMoney[1]!.Text = EntryOf(position)?.InfoText?.Text ?? "";
        }
        else
        {
            if (purchaseMoney.Length > 0 && purchaseMoney[0] != null) purchaseMoney[0]!.Text = ListPrice(d);
            if (purchaseMoney.Length > 1 && purchaseMoney[1] != null) purchaseMoney[1]!.Text = SecondPrice(d);
        }
        RefreshInterface(d.priceUnit);
        isPoliceCar = d.isPoliceCar;
        // Prices, tint and isPoliceCar are refreshed for owned cars too; just the purchase options
        // below are skipped.
        if (owned) return;

        // Hides what the previous car showed, because each branch below only switches things on.
        buyKeysPanel?.SetActive(false);
        buyAdPanel?.SetActive(false);
        buyLockedPanel?.SetActive(false);
        purchaseButton2?.SetActive(false);
        var level = PlayerLevel;
        // One option at most is shown, in the order keys, ad, level. A car needing level 10 that
        // also has an ad count of 3 shows the ad option to a level 5 player when the remote switch
        // is on.
        if (d.isKeyCar)
        {
            purchaseButton2?.SetActive(true);
            if (purchaseButton2Text != null)
                purchaseButton2Text.Text = "OR " + Prefs.GetInt("keysFound").ToString(CultureInfo.InvariantCulture) + "/33 KEYS";
            buyKeysPanel?.SetActive(true);
        }
        else if (!firstCarSelection && d.canGetViaAd > 0 && GameParameters.GetBoolean("PurchaseCarFreeWithAd"))
        {
            purchaseButton2?.SetActive(true);
            UpdateBuyAdText(AdsWatched(position), d.canGetViaAd);
        }
        else if (level < d.requiredLevel)
        {
            purchaseButton2?.SetActive(true);
            buyLockedPanel?.SetActive(true);
            if (buyPanelRequiredLevelText != null)
                buyPanelRequiredLevelText.Text = "LEVEL " + d.requiredLevel.ToString(CultureInfo.InvariantCulture) + " REQUIRED";
        }
    }

    /// <summary>The buy buttons: true for the watch-ad option.</summary>
    public void PurchaseCar(bool tryWithAd)
    {
        var c = position;
        if (Data(c) is not { } d) return;
        // Comes before the level and money checks, so the ad route needs neither. With an ad count
        // of 0 the call carries on as an ordinary purchase.
        if (tryWithAd && d.canGetViaAd > 0)
        {
            // Remembered before the ad is shown, since AdWatched uses it to credit this car even
            // if another one is on display by then.
            adRequestedCar = c;
            AdManager.ShowRewardedAd("car_purchase", "car_purchase_" + c.ToString(CultureInfo.InvariantCulture), null);
            return;
        }
        if (PlayerLevel < d.requiredLevel)
        {
            ShowToast.showToastOnUiThread("You need to reach level " + d.requiredLevel.ToString(CultureInfo.InvariantCulture) +
                                          " to unlock this amazing car!");
            return;
        }
        // Other units cannot be paid for here and end without a message.
        if (d.priceUnit is not (0 or 1)) return;
        if (MarketManager.GetCurrentMoney(d.priceUnit) < d.carPrice)
        {
            ShowToast.showToastOnUiThread(NotEnoughMoneyToast);
            return;
        }
        // Nothing is charged yet: the panel's answer arrives through ConfirmButton, which calls
        // Confirm for the car shown at that time.
        if (!firstCarSelection)
        {
            PurchaseConfirmation?.SetActive(true);
            return;
        }
        // The first car needs no confirmation and leads straight back to the main menu.
        garageMenu?.GameStarted();
        // If payment fails, firstCarSelection stays set and the player remains in the selection.
        if (!Confirm(true, true)) return;
        firstCarSelection = false;
        garageMenu?.GoBack();
        garageMenu?.SetGoBackButton(true);
        SetCarRectMode(false);
        // OnStart starts this routine only for players who already own a car, so the first
        // purchase has to start it here.
        StartAdIconRoutine();
    }

    /// <summary>The confirmation panel's answers.</summary>
    public void ConfirmButton(bool confirmOrNot) => Confirm(confirmOrNot, true);

    /// <summary>
    /// Completes the purchase of the shown car; with <paramref name="takeMoney"/> it pays first. Returns
    /// false when the payment failed (the confirmation panel then stays open).
    /// </summary>
    public bool Confirm(bool confirmOrNot, bool takeMoney) => Confirm(confirmOrNot, takeMoney, position);

    /// <summary>
    /// The car is a parameter because an ad reward can complete a car other than the shown one.
    /// Declining, or a car without data, just closes the panel and returns true.
    /// </summary>
    private bool Confirm(bool confirmOrNot, bool takeMoney, int c)
    {
        if (confirmOrNot && Data(c) is { } d)
        {
            if (takeMoney)
            {
                // Rounds half to even exactly as FormatPrice does, so the amount taken matches the
                // price displayed: 2.5 becomes 2 and 3.5 becomes 4.
                var price = (int)Math.Round(d.carPrice, MidpointRounding.ToEven);
                // Payment precedes every change below, so a failure leaves ownership, selection
                // and labels untouched.
                if (!MarketManager.TakeMoney(price, 0, d.priceUnit)) return false;
            }
            // Only an owned car reads "Select": a new player's default selection is not one.
            var previous = Car(SelectedCar);
            if (previous != null && IsCarPurchased(SelectedCar)) SetLabel(EntryAt(previous.carRank), "Select");
            // Ownership must be saved before SetValues, which reads it back to choose between the
            // owned and the buy controls.
            UnlockCarStatic(c);
            // Overwrites the key that SelectedCar reads, so the previous car has to be relabelled
            // first.
            SecurePrefs.SetInt(SelectedCarKey, c);
            SetValues();
            var entry = EntryOf(c);
            entry?.carLockImage?.SetActive(false);
            SetLabel(entry, "Selected");
            if (confettiParticle != null)
            {
                confettiParticle.Play();
                Schedule(nameof(StopConfetti), 5f);
            }
            var carName = Car(c)?.carName ?? "";
            // The count does not include this car yet, so 0 means a first purchase, which is
            // logged as such and shows no interstitial ad.
            if (purchasedCarCount > 0)
            {
                GameParameters.LogFirebaseEvent("car_purchase", ("car_purchase_type", "later"), ("car_name", carName));
                // The store's review prompt has no desktop counterpart.
                AdManager.ShowInterstitialAd("car_purchase");
            }
            else GameParameters.LogFirebaseEvent("car_purchase", ("car_purchase_type", "first"), ("car_name", carName));
            purchasedCarCount++;
            UpdatePurchasedCarText();
            if (GameParameters.GetBoolean("ShouldShowCarPurchaseAnimation")) menuCameraRotate?.PlayCarPurchaseAnimation();
        }
        PurchaseConfirmation?.SetActive(false);
        return true;
    }

    private void StopConfetti() => confettiParticle?.Stop();

    /// <summary>A rewarded ad for a car has paid out: one more ad counts toward the car it was watched for.</summary>
    public void AdWatched()
    {
        // Without a recorded request, the reward counts toward the car on display.
        var c = adRequestedCar >= 0 ? adRequestedCar : position;
        adRequestedCar = -1;
        if (Data(c) is not { } d) return;
        var watched = AdsWatched(c) + 1;
        Prefs.SetInt(AdWatchedKey + c.ToString(CultureInfo.InvariantCulture), watched);
        // The panel shows the car in front of the camera; it only follows the count when that is this car.
        if (c == position) UpdateBuyAdText(watched, d.canGetViaAd);
        // With 2 ads saved and 3 needed, this reward makes 3 and unlocks the car without payment.
        // Using >= also covers a needed count that was lowered remotely below the number already
        // watched.
        if (watched >= d.canGetViaAd) Confirm(true, false, c);
    }

    private void StartAdIconRoutine()
    {
        // Stops a pass that may still be waiting for remote configuration, so two never run side
        // by side.
        _adIcons?.Stop();
        _adIcons = StartRoutine(AdIcons(), nameof(AdIcons));
    }

    private IEnumerator AdIcons()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        // Clears all icons first, so none remains when the remote switch is off or a car has since
        // been bought.
        foreach (var entry in carRectElements) entry.carAdIcon?.SetActive(false);
        if (!GameParameters.GetBoolean("PurchaseCarFreeWithAd")) yield break;
        for (var i = 0; i < CarCount; i++)
            if (Data(i) is { canGetViaAd: > 0 } && !IsCarPurchased(i))
                EntryOf(i)?.carAdIcon?.SetActive(true);
    }

    // ---- selection ----

    /// <summary>A tap on the list entry at display position <paramref name="whichCar"/>.</summary>
    public void carSelect(int whichCar)
    {
        // An empty list must return here: the upper bound below would be -1, and Math.Clamp throws
        // when the maximum is under the minimum.
        if (spawningCar || carShowPositions.Count == 0) return;
        var p = Math.Clamp(whichCar, 0, Math.Min(positionLimit, carShowPositions.Count - 1));
        StartRoutine(Select(carShowPositions[p]), nameof(Select));
    }

    private IEnumerator Select(int c)
    {
        oldPosition = position;
        // -1 stands for an unknown car; EntryAt returns null for it and the label and background
        // helpers then do nothing.
        var oldRank = Car(oldPosition)?.carRank ?? -1;
        position = c;
        showPosition = Car(c)?.carRank ?? 0;
        // The car is already shown, so there is no scrolling, relabelling or respawn.
        if (oldRank == showPosition) yield break;
        if (EntryAt(showPosition)?.rectCars is { } target) StartRoutine(CenterContentToTarget(target.Rect, false));
        SetBackground(EntryAt(oldRank), defaultSprite);
        SetBackground(EntryAt(showPosition), selectedSprite);
        if (IsCarPurchased(oldPosition)) SetLabel(EntryAt(oldRank), "Select");
        // An unowned car is displayed but not saved, so the stored selection keeps its earlier
        // value while the player browses.
        if (IsCarPurchased(c))
        {
            SecurePrefs.SetInt(SelectedCarKey, c);
            SetLabel(EntryAt(showPosition), "Selected");
        }
        yield return Wait.EndOfFrame;
        yield return SpawnCar(c, oldPosition);
    }

    /// <summary>Opens the garage on car <paramref name="carId"/> (deep links and remote navigation).</summary>
    public void NavigateToSpecificCar(int carId)
    {
        Record(nameof(NavigateToSpecificCar));
        if (carId < 0 || carId >= CarCount)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Invalid car ID: {0}. Valid range is 0-{1}", carId, CarCount - 1));
            return;
        }
        if (garageMenu is { } menu && menu.position != MenuScreen.Garage)
        {
            // Both fields are set before the menu is told to open the garage, because Initialize
            // picks them up from there.
            pendingCarNavigation = carId;
            shouldNavigateToCarOnInitialize = true;
            menu.GoGarageButton();
        }
        else StartRoutine(Navigate(carId), nameof(Navigate));
        GameParameters.LogFirebaseEvent("garage_direct_navigation", ("target_car_id", carId), ("car_name", Car(carId)?.carName ?? ""));
    }

    private IEnumerator Navigate(int c)
    {
        yield return Wait.EndOfFrame;
        while (spawningCar) yield return null;
        var rank = Car(c)?.carRank ?? 0;
        yield return Select(c);
        // Select leaves without scrolling when the car is already shown, so the list is centred
        // here in that case as well.
        if (EntryAt(rank)?.rectCars is { } target) yield return CenterContentToTarget(target.Rect, false);
    }

    private IEnumerator DelayedNavigation(int c)
    {
        // Gives the opening garage half a second, including the list centring that Initialize
        // starts, before the car changes.
        yield return Wait.Seconds(0.5f);
        yield return Navigate(c);
    }

    /// <summary>Gives every car away. Development builds only: no player screen offers it.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public void PurchaseAll()
    {
        // Calls to this method are dropped from builds without DEBUG. purchasedCarCount and the
        // saved selection are not updated, so the count catches up when OnStart next recounts.
        for (var i = 0; i < CarCount; i++)
        {
            UnlockCarStatic(i);
            var rank = Car(i)?.carRank ?? -1;
            var entry = EntryAt(rank);
            SetLabel(entry, "Select");
            if (rank != 0) entry?.carLockImage?.SetActive(false);
        }
    }
}
