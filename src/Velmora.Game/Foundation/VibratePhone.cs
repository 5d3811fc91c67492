using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The vibration setting, kept in the plain preference "vibrate" (1 on, 0 off). The driver asks
/// <see cref="vib"/> before it vibrates on a crash; desktops have no vibration motor, so the pulse itself
/// does nothing here.
/// </summary>
public sealed class VibratePhone : Component
{
    public const string PreferenceKey = "vibrate";

    /// <summary>The settings toggle.</summary>
    public Toggle? vibrateToggle { get; set; }

    /// <summary>Vibration is wanted.</summary>
    public bool vib { get; set; }

    protected override void OnStart()
    {
        if (!Prefs.HasKey(PreferenceKey)) Prefs.SetInt(PreferenceKey, 0);
        switch (Prefs.GetInt(PreferenceKey))
        {
            case 0:
                if (vibrateToggle.IsAlive()) vibrateToggle!.IsOn = false;
                vib = false;
                break;
            case 1:
                if (vibrateToggle.IsAlive()) vibrateToggle!.IsOn = true;
                vib = true;
                break;
        }
    }

    /// <summary>Bound to the toggle: saves the choice and applies it.</summary>
    public void ChangeToogle(bool toggle)
    {
        Prefs.SetInt(PreferenceKey, toggle ? 1 : 0);
        vib = toggle;
    }

    /// <summary>Asks for a short pulse; true when the player wants one. Desktops have no motor, so nothing moves.</summary>
    public bool Vibrate() => vib;
}
