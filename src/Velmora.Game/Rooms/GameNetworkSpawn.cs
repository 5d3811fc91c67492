using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>The game scene's start-up and the counters of one game.</summary>
public sealed class GameNetworkSpawn : Component, IFarClipTable
{
    /// <summary>Scene data: one far-clip ratio per quality level (cameras see 300 m times the ratio).</summary>
    public float[] farClipRatios { get; set; } = Array.Empty<float>();

    IReadOnlyList<float> IFarClipTable.farClipRatios => farClipRatios;

    public static float gameStartTime { get; set; }
    public static int keysCollected { get; set; }
    public static int dragRacesEntered { get; set; }
    public static int driftRacesEntered { get; set; }
    public static int eventsEntered { get; set; }
    public static int challangesEntered { get; set; }
    public static int interstitialDisplayCount { get; set; }
    public static int rewardedDisplayCount { get; set; }
    public static float metersDriven { get; set; }
    public static float timeTravelled { get; set; }
    public static float totalCrashes { get; set; }
    public static bool isStuck { get; set; }

    /// <summary>Engine time since the game scene started.</summary>
    public static float GetSecondsSinceGameStart() => (float)Time.Now - gameStartTime;

    static GameNetworkSpawn() => Runtime.Resetting += ResetCounters;

    internal static void ResetCounters()
    {
        gameStartTime = 0;
        keysCollected = dragRacesEntered = driftRacesEntered = eventsEntered = challangesEntered = 0;
        interstitialDisplayCount = rewardedDisplayCount = 0;
        metersDriven = timeTravelled = totalCrashes = 0;
        isStuck = false;
    }
}
