using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Game.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// The on-foot character's cameras: all hidden while the character sits in the car, the first one shown when
/// it gets out, and the HUD's camera button steps through them while walking.
/// </summary>
public sealed class CharacterCameraManager : Component
{
    public SceneObject[] cameras = Array.Empty<SceneObject>();
    /// <summary>The camera shown, or -1 for none.</summary>
    public int currentCameraIndex = -1;

    protected override void OnStart() => DisableAllCameras();

    /// <summary>Hides every camera; the index becomes -1.</summary>
    public void DisableAllCameras()
    {
        foreach (var c in cameras) Show(c, false);
        currentCameraIndex = -1;
    }

    /// <summary>On: the first camera alone (when there is one); off: none.</summary>
    public void ToggleCharacterCamera(bool enable)
    {
        if (!enable)
        {
            DisableAllCameras();
            return;
        }
        if (cameras.Length == 0) return;
        DisableAllCameras();
        Show(cameras[0], true);
        currentCameraIndex = 0;
    }

    /// <summary>The next camera of the set (the first one when none is shown).</summary>
    public void SwitchCamera()
    {
        if (cameras.Length == 0) return;
        if (currentCameraIndex >= 0 && currentCameraIndex < cameras.Length) Show(cameras[currentCameraIndex], false);
        var next = (currentCameraIndex + 1) % cameras.Length;
        if (next < 0) next = 0;
        Show(cameras[next], true);
        currentCameraIndex = next;
    }

    // The cameras are built switched off: showing one wakes its camera and listener and makes it the camera in use.
    private static void Show(SceneObject? o, bool on)
    {
        if (!o.IsAlive()) return;
        o!.SetActive(on);
        var camera = o.GetComponent<Camera>();
        var listener = o.GetComponent<AudioListener>();
        if (camera != null) camera.Enabled = on;
        if (listener != null) listener.Enabled = on;
        if (!on) return;
        if (camera != null)
        {
            Our.Camera = camera;
            World.WorldSpaceCanvasManager.SetWorldCanvasCameras(camera);
        }
        if (listener != null) Our.AudioListener = listener;
    }
}
