using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// What everybody needs to reach without searching: the camera and listener in use and the own car
/// root's network view. Never cleared during a run (a reader checks before use).
/// </summary>
public static class Our
{
    static Our() => Runtime.Resetting += Reset;

    /// <summary>The own car root's view; every per-car call of the own player goes out through it.</summary>
    public static NetworkView? PhotonView { get; set; }

    /// <summary>The camera in use: the menu's, or the own driver's current view.</summary>
    public static Camera? Camera { get; set; }

    /// <summary>The listener in use, set together with <see cref="Camera"/>.</summary>
    public static AudioListener? AudioListener { get; set; }

    private static void Reset()
    {
        PhotonView = null;
        Camera = null;
        AudioListener = null;
    }
}
