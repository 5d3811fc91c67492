using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// The game's scene loader. Every load through it ends a running countdown and raises the two loading
/// flags; the ad manager lowers them again once a scene has loaded (the first at once, the second 3 s
/// later), so ad retries can wait for a quiet moment with <see cref="WaitUntilSceneLoaded"/>.
/// </summary>
public static class SceneUtility
{
    private const float SettleDelay = 0.2f;

    /// <summary>A load through this class is under way; cleared as soon as any scene has loaded.</summary>
    public static bool sceneLoading { get; set; }

    /// <summary>Raised with <see cref="sceneLoading"/>; cleared 3 s after any scene has loaded.</summary>
    public static bool sceneLoadingWait { get; set; }

    /// <summary>Loads the scene in single mode (at the end of the frame when called during one).</summary>
    public static void LoadScene(string sceneName)
    {
        BeginLoad();
        Scenes.Load(sceneName);
    }

    /// <summary>Starts an asynchronous single-mode load and returns its operation.</summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        BeginLoad();
        return Scenes.LoadAsync(sceneName);
    }

    private static void BeginLoad()
    {
        // A count must not outlive the scene it was started for, and its caller is not told.
        var countdown = CountdownTimer._instance;
        if (countdown.IsAlive()) countdown!.FinishCountDown();
        sceneLoading = true;
        sceneLoadingWait = true;
    }

    /// <summary>Waits until both loading flags are down, then 0.2 s more, then calls the callback (if any).</summary>
    public static IEnumerator WaitUntilSceneLoaded(Action? onLoaded = null)
    {
        if (sceneLoading || sceneLoadingWait) yield return Wait.Until(() => !sceneLoading && !sceneLoadingWait);
        yield return Wait.Seconds(SettleDelay);
        onLoaded?.Invoke();
    }

    static SceneUtility() => Runtime.Resetting += Reset;

    private static void Reset()
    {
        sceneLoading = false;
        sceneLoadingWait = false;
    }
}
