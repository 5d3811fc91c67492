namespace Velmora.Engine.UI;

/// <summary>
/// Binds a key to the on-screen control on its object: holding the key presses the control as a finger would
/// (down while held, up and click on release), so pedals, horn or nitro buttons work from the keyboard.
/// </summary>
public sealed class KeyBinding : Component
{
    private static readonly List<KeyBinding> All = new();
    // A copy of All for the frame's pass (a press may enable or disable bindings); kept to spare the garbage.
    private static readonly List<KeyBinding> Pass = new();
    private bool _down;

    public Key Key { get; set; }
    /// <summary>A second key for the same control (for example W besides the up arrow).</summary>
    public Key AlternateKey { get; set; }

    public bool IsHeld => _down;

    protected override void OnEnable()
    {
        UiSystem.EnsureHooked();
        All.Add(this);
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        if (_down) { _down = false; EventSystem.KeyPress(Object, false); }
    }

    internal static void ProcessAll()
    {
        Pass.Clear();
        Pass.AddRange(All);
        foreach (var b in Pass)
        {
            if (!b.IsAlive) continue;
            var held = Input.GetKey(b.Key) || Input.GetKey(b.AlternateKey);
            if (held == b._down) continue;
            var selectable = b.GetComponent<Selectable>();
            if (held && selectable != null && !selectable.IsInteractable()) continue;
            b._down = held;
            EventSystem.KeyPress(b.Object, held);
        }
        Pass.Clear();
    }

    internal static void ResetAll()
    {
        All.Clear();
        Pass.Clear();
    }
}
