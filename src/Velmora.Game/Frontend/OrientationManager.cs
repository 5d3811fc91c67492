using System.Collections;
using Velmora.Engine;
using Velmora.Services.Device;

namespace Velmora.Game.Frontend;

/// <summary>
/// Watches which way up the screen is, four times a second, and refreshes the safe area when it turns.
/// However often it is asked to start (each banner layout change asks), one watch runs per manager.
/// </summary>
public sealed class OrientationManager : Component
{
    public const float CheckSeconds = 0.25f;

    public ScreenOrientation LastOrientation { get; private set; }
    public SafeArea? safeArea { get; set; }

    private Routine? _watch;

    /// <summary>Orientation checks made so far (one per period while the watch runs).</summary>
    public int checksMade { get; private set; }

    /// <summary>Starts the watch (from the menu's start).</summary>
    public void Initialize() => StartWatch();

    /// <summary>Starts the watch unless it already runs.</summary>
    public void StartWatch()
    {
        if (_watch is { IsRunning: true }) return;
        _watch = StartRoutine(CheckOrientation(), nameof(CheckOrientation));
    }

    public IEnumerator CheckOrientation()
    {
        // One wait for the whole watch: a new one each period would be garbage four times a second.
        var wait = Wait.Seconds(CheckSeconds);
        while (true)
        {
            var now = DeviceInfo.Orientation;
            checksMade++;
            if (now != LastOrientation) safeArea?.Refresh();
            LastOrientation = now;
            yield return wait;
        }
    }
}
