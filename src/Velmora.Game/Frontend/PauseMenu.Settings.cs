using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.World;

namespace Velmora.Game.Frontend;

// The settings the pause menu changes, the traffic switch, and the way back to the main menu.
public sealed partial class PauseMenu
{
    /// <summary>The volume slider: heard at once only while the menu is closed; saved on resume.</summary>
    public void SetAudio(float value)
    {
        audioVolume = value;
        if (!paused) AudioListener.MasterVolume = value;
    }

    /// <summary>The engine-sound slider: saved now, heard on resume.</summary>
    public void SetEngineSound(float value) => Prefs.SetFloat(EngineSoundKey, value);

    /// <summary>The frame-rate arrows (true the next choice), wrapping at both ends; the rate applies on resume.</summary>
    public void ChangeFps(bool leftOrRight)
    {
        var list = FpsChoices();
        if (list.Length == 0) return;
        var last = list.Length - 1;
        var current = Math.Clamp(selectedFps, 0, last);
        selectedFps = leftOrRight ? (current >= last ? 0 : current + 1) : (current <= 0 ? last : current - 1);
        if (fpsText != null) fpsText.Text = list[selectedFps];
        Prefs.SetInt(SelectedFpsKey, selectedFps);
        fpsWarning?.SetActive(selectedFps != 0);
    }

    /// <summary>The quality dropdown: level applied and saved, resolution and the cars' materials follow.</summary>
    public void setQuality(int qualityIndex)
    {
        QualitySettings.SetLevel(qualityIndex, applyExpensiveChanges: true);
        Prefs.SetInt(ResolutionSet.QualityKey, qualityIndex);
        GameResolution?.setResolution(qualityIndex);
        if (resolutionSlider != null && (uint)qualityIndex < (uint)ResolutionSet.resolutionRatios.Length)
            resolutionSlider.Value = ResolutionSet.resolutionRatios[qualityIndex];
        if (Registry is { } registry)
            foreach (var changer in registry.allQualityMaterialChanger)
                if (changer.IsAlive()) changer.ChangeQuality();
    }

    /// <summary>The traffic toggle: saved, then applied.</summary>
    public void setTrafficToggle(bool stat)
    {
        Prefs.SetInt(TrafficKey, stat ? 1 : 0);
        setTraffic(stat);
    }

    /// <summary>Single-player only: off clears the traffic around the own car, then the traffic stops or goes on.</summary>
    public void setTraffic(bool stat)
    {
        if (MultiplayerOrNot.MultiplayerOr) return;
        var traffic = TrafficManager.Instance;
        if (traffic == null || !traffic.IsAlive) return;
        if (!stat)
        {
            var own = carTransform is { Object.IsAlive: true } ? carTransform : Spawn?.carTransform ?? Driver?.Transform;
            var centre = own?.Position;
            if (centre is { } point) traffic.ClearTrafficInRadius(point, TrafficClearRadius);
        }
        traffic.Enabled = stat;
    }

    /// <summary>The rewarded-ad button of the menu; the car's ad buttons come with the rewarded offers.</summary>
    public void ShowRewardedAd() { }

    /// <summary>The photo button: opens photo mode.</summary>
    public void OpenScreenShootMenu()
    {
        photoModeObject?.SetActive(true);
        PhotoModeOpened?.Invoke();
    }

    /// <summary>Photo mode was opened from the menu (the scene hides its own buttons meanwhile).</summary>
    public event Action? PhotoModeOpened;

    /// <summary>The back-to-menu button.</summary>
    public void goBackToMenu() => StartRoutine(BackToMenu(), nameof(BackToMenu));

    public IEnumerator BackToMenu()
    {
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Show();
        SaveSettings();
        GameParameters.LogExitFromGameEvent(ExitReason, isMenu: false);
        yield return Wait.Seconds(BackToMenuWait);
        Registry?.RemoveAllReferences();
        AudioListener.MasterVolume = 0f;
        Time.Scale = 1f;
        var meter = distanceMeter ?? Car?.distanceMeter;
        if (meter.IsAlive()) meter!.SaveXPAndMoney();
        // Online, the room reports having been left and that callback loads the menu.
        if (MultiplayerOrNot.MultiplayerOr && Velmora.Rooms.Rooms.InRoom) Velmora.Rooms.Rooms.LeaveRoom();
        else SceneUtility.LoadScene(SceneNames.MainMenu);
    }
}
