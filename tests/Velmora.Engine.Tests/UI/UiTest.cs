using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>A fresh runtime with a 1280 x 720 screen and a canvas whose units are screen pixels.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly Canvas Canvas;

    protected UiTest()
    {
        Screen.SetSize(1280, 720);
        var o = new SceneObject("Canvas");
        Canvas = o.AddComponent<Canvas>();
        Canvas.ForceUpdateCanvases();
    }

    protected Transform Root => Canvas.Transform;

    protected static void Step(int frames = 1) => Runtime.RunFrames(frames);

    /// <summary>A box at a screen position (bottom-left corner) and size.</summary>
    protected static UiRect Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var r = UiFactory.Rect(parent, name);
        r.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return r;
    }

    /// <summary>Presses the mouse at a point for one frame and releases it the next.</summary>
    protected static void Click(float x, float y)
    {
        InputDriver.SetMousePosition(x, y);
        InputDriver.HoldMouseButton();
        Step();
        InputDriver.ReleaseMouseButton();
        Step();
    }
}
