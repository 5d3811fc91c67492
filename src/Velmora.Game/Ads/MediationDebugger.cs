using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>The ad-mediation service's debugger view, opened by a debug user's two-finger swipe.</summary>
public static class MediationDebugger
{
    /// <summary>Raised when the view is asked for; the mediation layer shows it.</summary>
    public static event Action? ShowRequested;

    public static void Show() => ShowRequested?.Invoke();

    static MediationDebugger() => Runtime.Resetting += Reset;

    private static void Reset() => ShowRequested = null;
}
