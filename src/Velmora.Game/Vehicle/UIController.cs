using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Shows the on-screen control layout of the saved control method (1..4); any other value shows none.</summary>
public sealed class UIController : Component
{
    /// <summary>The four layouts; entry i-1 belongs to control method i.</summary>
    public SceneObject?[] controlsList = Array.Empty<SceneObject?>();

    protected override void OnStart() => update();

    public void update()
    {
        var method = Prefs.GetInt(CarDriver.ControlMethodKey, 0);
        for (var i = 1; i <= controlsList.Length; i++) controlsList[i - 1]?.SetActive(method == i);
    }
}
