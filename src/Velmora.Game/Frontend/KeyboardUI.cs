using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>
/// The key named for an on-screen control and the control's pointer handlers, gathered at start. Keys
/// reach the controls through the engine's key bindings; this only keeps what a forwarder would need.
/// </summary>
public sealed class KeyboardUI : Component
{
    public Key key { get; set; } = Key.Space;

    public IPointerDownReceiver[] pointerDownHandlers { get; private set; } = [];
    public IPointerUpReceiver[] pointerUpHandlers { get; private set; } = [];
    public IClickReceiver[] clickHandlers { get; private set; } = [];

    protected override void OnStart()
    {
        pointerDownHandlers = Object.GetComponents<IPointerDownReceiver>().ToArray();
        pointerUpHandlers = Object.GetComponents<IPointerUpReceiver>().ToArray();
        clickHandlers = Object.GetComponents<IClickReceiver>().ToArray();
    }
}
