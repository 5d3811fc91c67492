using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.World;

/// <summary>The world's flat canvases (signs, labels): they are seen and touched through the camera in use.</summary>
public sealed class WorldSpaceCanvasManager : Component
{
    public static WorldSpaceCanvasManager? _instance { get; private set; }

    static WorldSpaceCanvasManager() => Runtime.Resetting += () => _instance = null;

    public Canvas[] canvases = Array.Empty<Canvas>();

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Gives every canvas of the scene's manager the camera for drawing and touches.</summary>
    public static void SetWorldCanvasCameras(Camera? camera)
    {
        if (_instance is not { IsAlive: true } manager) return;
        foreach (var canvas in manager.canvases)
            if (canvas.IsAlive()) canvas.WorldCamera = camera;
    }
}
