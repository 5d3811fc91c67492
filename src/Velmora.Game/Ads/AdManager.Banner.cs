using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

// The banner along the bottom and the medium rectangle of the loading overlay. The layout makes room
// for the banner as soon as one has loaded and its size is known; the banner itself shows once the
// player owns a car.
public sealed partial class AdManager
{
    public const string DisplayBannerAdsKey = "DisplayBannerAds";
    public const string DisplayMrecAdsKey = "DisplayMrecAds";
    public const string BannerNotReadyWarning = "Banner not ready to show. BannerView: {0}, State: {1}";
    public const string BannerShowErrorLog = "Error showing banner: ";
    public const string MrecShowErrorLog = "Error showing MREC: ";
    private const float InitialisedPollInterval = 0.5f;

    /// <summary>Banner shows asked for in this run.</summary>
    internal static int BannerShowRequests { get; private set; }

    /// <summary>Medium-rectangle shows and hides asked for in this run.</summary>
    internal static int MrecShowRequests { get; private set; }
    internal static int MrecHideRequests { get; private set; }

    private static void ResetBannerState()
    {
        BannerShowRequests = 0;
        MrecShowRequests = 0;
        MrecHideRequests = 0;
    }

    /// <summary>After the configuration gate: the banner when "DisplayBannerAds" is on, the MREC loop when "DisplayMrecAds" is.</summary>
    public IEnumerator InitializeBanner()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        if (GameParameters.GetBoolean(DisplayBannerAdsKey)) RequestBanner(false);
        if (GameParameters.GetBoolean(DisplayMrecAdsKey)) StartMrecTry(false);
    }

    public static bool IsBannerLoaded() => instance?.bannerState == AdLoadState.Loaded;
    public static bool IsMrecLoaded() => instance?.mrecState == AdLoadState.Loaded;

    // ---- banner ----

    /// <summary>Puts the banner on screen for the rest of the run (a routine, started once the player owns a car).</summary>
    public static IEnumerator ShowBanner()
    {
        BannerShowRequests++;
        _shouldShowBanner = true;
        while (!isInitialized) yield return Wait.Seconds(InitialisedPollInterval);
        var manager = instance;
        if (manager == null || adMediation == null) yield break;
        try
        {
            if (adMediation.IsBannerLoaded())
            {
                adMediation.ShowBanner();
                var size = manager.SetAndGetBannerSize();
                manager.UpdateBannerUILayout(true, size);
            }
            else
            {
                // It shows when it loads.
                Log.Warning(string.Format(CultureInfo.InvariantCulture, BannerNotReadyWarning, "False", manager.bannerState));
            }
        }
        catch (Exception e)
        {
            Log.Error(BannerShowErrorLog + e.Message + "\nStackTrace: " + e.StackTrace);
        }
    }

    /// <summary>A banner (or its automatic refresh) has loaded.</summary>
    public void OnBannerLoaded()
    {
        bannerState = AdLoadState.Loaded;
        var size = SetAndGetBannerSize();
        if (!_shouldShowBanner) return;
        UpdateBannerVisibility(true, size);
        adMediation?.ShowBanner();
    }

    /// <summary>The banner failed to load: no room is kept for it, and it is not asked for again.</summary>
    public void OnBannerLoadFailed()
    {
        bannerState = AdLoadState.Failed;
        UpdateBannerVisibility(false, Vector2.Zero);
    }

    /// <summary>In the menu the banner waits for an owned car; in the game it shows whenever it is wanted.</summary>
    public void UpdateBannerVisibility(bool isVisible, Vector2 bannerSize)
    {
        if (isVisible && (!IsMenuOrNot.IsMenu || AdLayers.Game.gameStarted))
        {
            UpdateBannerUILayout(bannerState == AdLoadState.Loaded, bannerSize);
            return;
        }
        adMediation?.HideBanner();
        UpdateBannerUILayout(false, Vector2.Zero);
    }

    /// <summary>Lays out the current scene's hub for the banner (or for none).</summary>
    public void UpdateBannerUILayout(bool isVisible, Vector2 bannerSize)
    {
        if (IsMenuOrNot.IsMenu)
        {
            if (IsLive(menuRewardedReferenceManager)) menuRewardedReferenceManager!.UpdateRectForBanner(isVisible, bannerSize);
        }
        else if (IsLive(gameBannerReferenceManager))
        {
            gameBannerReferenceManager!.UpdateRectForBanner(isVisible, bannerSize);
        }
    }

    /// <summary>The loaded banner's size in pixels (zero without one); a new size lays the scene out for it at once.</summary>
    public Vector2 SetAndGetBannerSize()
    {
        if (bannerState != AdLoadState.Loaded || adMediation == null || !adMediation.IsBannerLoaded()) return Vector2.Zero;
        var size = adMediation.GetBannerSize();
        if (BannerUtils.SameVector(bannerSize, size) && size != Vector2.Zero) return size;
        bannerSize = size;
        if (IsLive(menuRewardedReferenceManager)) menuRewardedReferenceManager!.UpdateRectForBanner(true, size);
        else if (IsLive(gameBannerReferenceManager)) gameBannerReferenceManager!.UpdateRectForBanner(true, size);
        return size;
    }

    // ---- medium rectangle ----

    /// <summary>Shows the medium rectangle once the layer has one loaded, unless it was hidden meanwhile (a routine).</summary>
    public static IEnumerator ShowMrec()
    {
        MrecShowRequests++;
        _shouldShowMrec = true;
        while (!isInitialized || adMediation == null || !adMediation.IsMrecLoaded())
            yield return Wait.Seconds(InitialisedPollInterval);
        if (!_shouldShowMrec) yield break;
        try
        {
            adMediation.ShowMrec();
            RaiseMrecShown();
        }
        catch (Exception e)
        {
            Log.Error(MrecShowErrorLog + e.Message + "\nStackTrace: " + e.StackTrace);
        }
    }

    /// <summary>Tells listeners that a medium rectangle is on screen.</summary>
    internal static void RaiseMrecShown() => OnMrecAdShown?.Invoke();

    /// <summary>Takes the medium rectangle down for good and loads a fresh one for the next show.</summary>
    public static void HideMrec()
    {
        MrecHideRequests++;
        var manager = instance;
        if (adMediation != null && adMediation.IsMrecLoaded())
        {
            adMediation.HideMrec();
            adMediation.DestroyMrec();
            if (manager != null) manager.mrecState = AdLoadState.NotLoaded;
        }
        manager?.StartMrecTry(false);
        _shouldShowMrec = false;
    }

    /// <summary>
    /// Load results of the medium rectangle. The request's own completion already does the same, so
    /// nothing calls these: a second caller would restart the loop twice on every failure.
    /// </summary>
    public void OnMrecLoaded() => mrecState = AdLoadState.Loaded;

    public void OnMrecLoadFailed()
    {
        mrecState = AdLoadState.Failed;
        StartMrecTry(true);
    }
}
