using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Frontend;

/// <summary>
/// The main menu's settings screen: graphics quality, master volume, background music, engine sound,
/// steering sensitivity, speed unit and render resolution, each saved in the preference store, and the
/// highlights of the chosen control methods. The component lives beside its panel, not on it, so its
/// first-run defaults are written when the menu starts and not only when the screen is first opened.
/// </summary>
public sealed partial class SettingsMenu : MenuScreenBase
{
    public const string VolumeKey = SoundPreferences.VolumeKey;
    public const string MusicBackgroundKey = SoundPreferences.MusicBackgroundKey;
    public const string EngineSoundKey = "engineSoundValue";
    public const string SensivityKey = CarDriver.SensitivityKey;
    public const string UnitKey = CarFeatures.UnitKey;
    public const float DefaultSensivity = 1.25f;
    public const float DefaultEngineSound = 0.8f;

    public Dropdown? dropdown;
    public Slider? sound;
    public Toggle? backgroundMusic;
    public Slider? engineSound;
    public Slider? sensivitySlider;
    public Slider? resolutionSlider;
    /// <summary>Speed-unit buttons, named by the unit they stand for ("1", "2").</summary>
    public Image?[] Units = Array.Empty<Image?>();
    /// <summary>Control-method buttons, named by their method.</summary>
    public Image?[] Buttons = Array.Empty<Image?>();
    /// <summary>Second control choice buttons, named by their value.</summary>
    public Image?[] ControlButtons2 = Array.Empty<Image?>();
    public Color clicked = new(1f, 0.65f, 0f, 1f);
    public Color noClicked = Color.White;
    public Color clicked2 = new(1f, 0.65f, 0f, 1f);
    public Color noClicked2 = Color.White;
    /// <summary>The menu's render-resolution component.</summary>
    public ResolutionSet? Set;
    /// <summary>The garage stat bars, whose labels follow the speed unit.</summary>
    public CarFeatures? cf;
    public int selectedTab;
    public SceneObject?[] allTabs = Array.Empty<SceneObject?>();
    public Image?[] allTabButtons = Array.Empty<Image?>();
    public Image?[] allTabButtonImages = Array.Empty<Image?>();
    public Color tabSelectColor = new(0.08f, 0.08f, 0.1f);
    public Color tabUnselectColor = ScreenPanel.Muted;
    public Color tabSelectColor2 = ScreenPanel.Accent;
    public Color tabUnselectColor2 = ScreenPanel.ButtonColor;

    protected override void OnStart()
    {
        if (Prefs.HasKey(ResolutionSet.QualityKey))
        {
            var quality = Prefs.GetInt(ResolutionSet.QualityKey);
            dropdown?.SetValueWithoutNotify(quality);
            QualitySettings.SetLevel(quality, applyExpensiveChanges: true);
        }
        if (!Prefs.HasKey(VolumeKey)) Prefs.SetFloat(VolumeKey, 1f);
        if (!Prefs.HasKey(MusicBackgroundKey)) Prefs.SetInt(MusicBackgroundKey, 1);
        if (!Prefs.HasKey(SensivityKey)) Prefs.SetFloat(SensivityKey, DefaultSensivity);
        if (Prefs.GetInt(MusicBackgroundKey) != 1)
        {
            // Off without notification: turning the toggle must not save anything back.
            backgroundMusic?.SetIsOnWithoutNotify(false);
            SceneObject.FindWithTag(SceneTags.MusicManager)?.SetActive(false);
        }
        if (!Prefs.HasKey(EngineSoundKey)) Prefs.SetFloat(EngineSoundKey, DefaultEngineSound);
        AudioListener.MasterVolume = Prefs.GetFloat(VolumeKey);
        if (sound != null) sound.Value = Prefs.GetFloat(VolumeKey);
        if (engineSound != null) engineSound.Value = Prefs.GetFloat(EngineSoundKey);
        if (sensivitySlider != null) sensivitySlider.Value = Prefs.GetFloat(SensivityKey);
    }

    /// <summary>The screen opens: first tab, and the chosen buttons lit.</summary>
    public void OpenSettings()
    {
        Record(nameof(OpenSettings));
        setSettingTab(0);
        Recolour(Buttons, Prefs.GetInt(CarDriver.ControlMethodKey), clicked, noClicked);
        Recolour(Units, Prefs.GetInt(UnitKey), clicked, noClicked);
        Recolour(ControlButtons2, Prefs.GetInt(ControlMethodSelector.GasModeKey), clicked2, noClicked2);
    }

    /// <summary>The screen closes: the resolution slider's ratio is applied and saved.</summary>
    public void CloseSettings()
    {
        Record(nameof(CloseSettings));
        if (resolutionSlider == null) return;
        var ratio = resolutionSlider.Value;
        ResolutionSet.setResolutionWithRatio(ratio);
        Prefs.SetFloat(ResolutionSet.ResolutionKey, ratio);
    }

    public void setSettingTab(int which)
    {
        selectedTab = which;
        for (var i = 0; i < allTabs.Length; i++)
        {
            var on = i == which;
            if (allTabs[i].IsAlive()) allTabs[i]!.SetActive(on);
            if (i < allTabButtons.Length && allTabButtons[i].IsAlive()) allTabButtons[i]!.Color = on ? tabSelectColor2 : tabUnselectColor2;
            if (i < allTabButtonImages.Length && allTabButtonImages[i].IsAlive()) allTabButtonImages[i]!.Color = on ? tabSelectColor : tabUnselectColor;
        }
    }

    /// <summary>The quality dropdown: the level applies, is saved, and the resolution follows it (slider too).</summary>
    public void setQuality(int qualityIndex)
    {
        QualitySettings.SetLevel(qualityIndex, applyExpensiveChanges: true);
        Prefs.SetInt(ResolutionSet.QualityKey, qualityIndex);
        if (Set == null) return;
        Set.setResolution(qualityIndex);
        Set.PipelineResolotionSet(qualityIndex);
    }

    public void SetVolume(float volume)
    {
        Prefs.SetFloat(VolumeKey, volume);
        AudioListener.MasterVolume = Prefs.GetFloat(VolumeKey);
    }

    /// <summary>The music toggle; without the music player nothing is saved.</summary>
    public void SetBackgroundMusic(bool onOrOff)
    {
        if (MusicController.Instance is not { } music || !music.IsAlive()) return;
        music.Object.SetActive(onOrOff);
        Prefs.SetInt(MusicBackgroundKey, onOrOff ? 1 : 0);
    }

    public void SetEngineSound(float value) => Prefs.SetFloat(EngineSoundKey, value);

    public void SetSensivity(float value) => Prefs.SetFloat(SensivityKey, value);

    /// <summary>The unit buttons: saved, lit, and the garage labels follow.</summary>
    public void setUnit(int unit)
    {
        Prefs.SetInt(UnitKey, unit);
        Recolour(Units, unit, clicked, noClicked);
        cf?.UpdateFeatures();
    }

    /// <summary>The control-method selector wrote a new choice.</summary>
    public void setControlWay() => Recolour(Buttons, Prefs.GetInt(CarDriver.ControlMethodKey), clicked, noClicked);

    public void setControlWay2() => Recolour(ControlButtons2, Prefs.GetInt(ControlMethodSelector.GasModeKey), clicked2, noClicked2);

    /// <summary>The button named by the value in decimal is the chosen one.</summary>
    private static void Recolour(Image?[] buttons, int value, Color on, Color off)
    {
        var name = value.ToString(CultureInfo.InvariantCulture);
        foreach (var b in buttons)
            if (b.IsAlive()) b!.Color = b.Object.Name == name ? on : off;
    }
}
