using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Services.Ads;

namespace Velmora.Game.Tests.Ads;

/// <summary>
/// The app's ad manager over the local ad layer with settings of the test's choosing: by default the
/// layer answers at once and every load fills, so a test scripts only what it is about.
/// </summary>
public static class AdLayerFixture
{
    /// <summary>The layer the ad manager will use; apply settings before <see cref="StartAds"/>.</summary>
    public static LocalAdService Layer => LocalAdService.Default;

    /// <summary>Sets the layer's options (<c>KEY=VALUE,...</c>) on top of instant answers and full fill.</summary>
    public static void Configure(string settings = "")
    {
        LocalAdService.Options.Apply("init=0,load=0,fill=1");
        if (settings.Length > 0) LocalAdService.Options.Apply(settings);
    }

    /// <summary>Creates the ad manager (the remote-configuration hub must exist) and steps until the layer has initialised it.</summary>
    public static AdManager StartAds(float frame = 0.02f)
    {
        var manager = new SceneObject("AdManager").AddComponent<AdManager>();
        Runtime.RunUntil(() => AdManager.isInitialized, 20_000, frame);
        Assert.True(AdManager.isInitialized);
        return manager;
    }

    /// <summary>Steps until the format's ad is ready in the layer.</summary>
    public static void UntilReady(AdFormat format, float frame = 0.02f)
    {
        Runtime.RunUntil(() => Layer.IsReady(format), 20_000, frame);
        Assert.True(Layer.IsReady(format));
    }

    /// <summary>Lets the house ad's countdown run out (a rewarded ad pays its reward).</summary>
    public static void WatchToTheEnd(float frame = 0.1f)
    {
        var show = Layer.CurrentShow ?? throw new InvalidOperationException("No house ad is showing.");
        Runtime.RunUntil(() => show.CountdownDone, 20_000, frame);
    }
}
