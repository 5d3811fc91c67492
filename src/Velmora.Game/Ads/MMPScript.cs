using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>
/// The attribution start-up. No attribution service runs on the desktop, so connecting only records the
/// user id it was given; nothing leaves the machine.
/// </summary>
public sealed class MMPScript : Component
{
    public static MMPScript? _instance { get; private set; }

    static MMPScript() => Runtime.Resetting += () => _instance = null;

    /// <summary>The user id of the last connection ("" for none).</summary>
    public string? connectedUserId { get; private set; }

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Connect(string userId) => connectedUserId = userId ?? "";
}
