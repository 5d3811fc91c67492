using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// The toast facade every part of the game calls; one is placed in each scene and only registers
/// itself. All toasts show at the top. The "OnUiThread" names are kept for the callers; everything
/// already runs on the main thread.
/// </summary>
public sealed class ShowToast : Component
{
    public static ShowToast? _instance { get; private set; }

    protected override void OnCreate()
    {
        _instance = this;
        SSTools.EnsureSetUp();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>A general toast for 1.5 s.</summary>
    public static void showToastOnUiThread(string toastString) =>
        SSTools.ShowMessage(toastString, 0, SSTools.Position.top, SSTools.Time.oneSecond);

    /// <summary>A general toast until hidden or replaced.</summary>
    public static void showToastOnUiThread_Forever(string toastString) =>
        SSTools.ShowMessage(toastString, 0, SSTools.Position.top, SSTools.Time.forever);

    /// <summary>A toast with the icon of <paramref name="type"/>: 1.5 s for duration 1, 2.2 s for any other duration.</summary>
    public static void showSpecialToastOnUiThread(string toastString, int type, int duration) =>
        SSTools.ShowMessage(toastString, type, SSTools.Position.top, duration == 1 ? SSTools.Time.oneSecond : SSTools.Time.twoSecond);

    /// <summary>A toast with the icon of <paramref name="type"/> until hidden or replaced.</summary>
    public static void showSpecialToastOnUiThread_Forever(string toastString, int type) =>
        SSTools.ShowMessage(toastString, type, SSTools.Position.top, SSTools.Time.forever);

    /// <summary>Hides the toast at once.</summary>
    public static void hideToastOnUiThread() => SSTools.HideMessage();

    static ShowToast() => Runtime.Resetting += Reset;

    private static void Reset() => _instance = null;
}
