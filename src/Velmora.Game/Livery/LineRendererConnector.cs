using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;

namespace Velmora.Game.Livery;

/// <summary>
/// Draws a line between two elements of a world-space panel, set just before each render so it never
/// lags a frame behind them; the line lies slightly behind the two as seen from the camera.
/// </summary>
public sealed class LineRendererConnector : Component
{
    public UiRect? uiElement1;
    public UiRect? uiElement2;
    public LineRenderer? lineRenderer;

    private readonly Action<Camera> _beforeRender;
    private bool _hooked;

    public LineRendererConnector() => _beforeRender = _ => Connect();

    protected override void OnStart()
    {
        lineRenderer = GetComponent<LineRenderer>() ?? AddComponent<LineRenderer>();
        lineRenderer.StartWidth = 0.025f;
        lineRenderer.EndWidth = 0.025f;
        lineRenderer.UseWorldSpace = true;
        lineRenderer.PositionCount = 2;
    }

    protected override void OnEnable()
    {
        if (_hooked) return;
        Camera.BeforeRender += _beforeRender;
        _hooked = true;
    }

    protected override void OnDisable()
    {
        if (!_hooked) return;
        Camera.BeforeRender -= _beforeRender;
        _hooked = false;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Puts the line's two points at the elements, pushed back along the line of sight.</summary>
    public void Connect()
    {
        if (uiElement1 == null || uiElement2 == null || lineRenderer == null) return;
        var camera = Our.Camera;
        if (!camera.IsAlive()) return;
        var offset = 0.05f * (Transform.Position - camera!.Transform.Position);
        lineRenderer.SetPosition(0, uiElement1.Transform.Position + offset);
        lineRenderer.SetPosition(1, uiElement2.Transform.Position + offset);
    }
}
