using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Remembers the fingers whose touch began over a UI control, so that no touch camera turns or zooms
/// while the player presses a HUD button, even when the finger slides off it. A finger is forgotten
/// when its touch ends; a cancelled touch keeps its entry.
/// </summary>
public sealed class TouchIgnoreDetector : Component
{
    /// <summary>Finger ids of touches that began over a UI control.</summary>
    public static readonly Dictionary<int, bool> isOn = new();

    private static int _trackedFrame = -1;

    static TouchIgnoreDetector() => Runtime.Resetting += () =>
    {
        isOn.Clear();
        _trackedFrame = -1;
        IsOverUi = EventSystem.IsPointerOverUI;
    };

    /// <summary>Tells whether the UI is under a finger; the engine's UI by default.</summary>
    public static Func<int, bool> IsOverUi { get; set; } = EventSystem.IsPointerOverUI;

    protected override void OnFrame() => Track();

    /// <summary>
    /// Brings the map up to date with this frame's touches, once a frame; every touch camera calls it
    /// before reading, so the order in which components run does not matter.
    /// </summary>
    public static void Track()
    {
        if (_trackedFrame == Time.FrameCount) return;
        _trackedFrame = Time.FrameCount;
        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Began && IsOverUi(t.FingerId)) isOn[t.FingerId] = true;
            else if (t.Phase == TouchPhase.Ended) isOn.Remove(t.FingerId);
        }
    }

    /// <summary>The finger began its touch over a control.</summary>
    public static bool Ignores(int fingerId) => isOn.ContainsKey(fingerId);
}
