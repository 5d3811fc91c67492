using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Frontend;

/// <summary>
/// The main-menu settings' control choices, and their first-run defaults: the gas mode from the scene,
/// the layout from the remote value "DefaultControlMethod" once the configuration is in.
/// </summary>
public sealed class ControlWay : Component
{
    public const string DefaultControlMethodKey = "DefaultControlMethod";

    /// <summary>Scene data, not read.</summary>
    public int defaultControlWay = 3;
    public int defaultControlWay2;

    protected override void OnStart() => StartRoutine(FirstRunDefaults());

    private IEnumerator FirstRunDefaults()
    {
        if (!Prefs.HasKey(ControlMethodSelector.GasModeKey)) Prefs.SetInt(ControlMethodSelector.GasModeKey, defaultControlWay2);
        if (Prefs.HasKey(CarDriver.ControlMethodKey))
        {
            yield return null;
            yield break;
        }
        yield return GameParameters.WaitForFirebaseInitialization();
        Prefs.SetInt(CarDriver.ControlMethodKey, MethodFromRemote(GameParameters.GetDouble(DefaultControlMethodKey)));
    }

    /// <summary>The layout a remote value gives: truncated towards zero, and 3 unless that lies in 1..4.</summary>
    public static int MethodFromRemote(float value)
    {
        if (!float.IsFinite(value)) return 3;
        var t = Math.Truncate(value);
        return t is >= 1 and <= 4 ? (int)t : 3;
    }

    public void SelectControlMethod(int which) => Prefs.SetInt(CarDriver.ControlMethodKey, which);

    public void SelectControlMethod2(int which) => Prefs.SetInt(ControlMethodSelector.GasModeKey, which);
}
