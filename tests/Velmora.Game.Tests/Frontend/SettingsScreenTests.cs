/*
 * Works the settings screen of the fully built main menu and checks what its widgets save and
 * apply. MenuTest's constructor has built and connected the menu before a test body runs, so
 * defaults can be read straight away. Tests that depend on the screen being open reach it with
 * OpenFromMainMenu and turn to a tab with Show. The second class writes a preference before the
 * menu is built, to check a start that follows an earlier choice.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Frontend;

/// <summary>The settings screen of the menu scene as the game builds it, on a first start.</summary>
public sealed class SettingsScreenTests : MenuTest
{
    private SettingsMenu Settings => Menu.sm!;

    /// <summary>The open screen shows the tab, as after a tap on it.</summary>
    private void Show(int tab)
    {
        Settings.setSettingTab(tab);
        // At 0.02 seconds a frame this is about 15 frames, time for the screen to settle on the
        // tab before anything is pressed.
        Runtime.RunSeconds(0.3, Frame);
    }

    [Fact]
    public void A_first_start_writes_the_sound_and_steering_defaults_and_leaves_the_quality_unchosen()
    {
        Assert.Equal(1f, Prefs.GetFloat(SoundPreferences.VolumeKey));
        Assert.Equal(1, Prefs.GetInt(SoundPreferences.MusicBackgroundKey));
        Assert.Equal(1.25f, Prefs.GetFloat(CarDriver.SensitivityKey));
        Assert.Equal(0.8f, Prefs.GetFloat(SettingsMenu.EngineSoundKey));
        // The key must be missing altogether; reading its value could not tell an unchosen quality
        // from a saved 0.
        Assert.False(Prefs.HasKey(ResolutionSet.QualityKey));
        Assert.Equal(1f, AudioListener.MasterVolume);
        Assert.Equal(1.25f, Settings.sensivitySlider!.Value);
        Assert.Equal(0.8f, Settings.engineSound!.Value);
        Assert.True(Settings.backgroundMusic!.IsOn);
    }

    [Fact]
    public void Quality_2_saves_its_ratio_and_moves_the_slider_and_a_later_slider_move_is_what_closing_saves()
    {
        OpenFromMainMenu(MenuScreen.Settings);
        // Setting the value acts like a choice in the list: level, ratio and slider follow at
        // once, before the screen is closed.
        Settings.dropdown!.Value = 2;

        Assert.Equal(2, QualitySettings.Level);
        Assert.Equal(2, Prefs.GetInt(ResolutionSet.QualityKey));
        Assert.Equal(ResolutionSet.resolutionRatios[2], Prefs.GetFloat(ResolutionSet.ResolutionKey));
        Assert.Equal(ResolutionSet.resolutionRatios[2], Settings.resolutionSlider!.Value);

        // The slider now differs from the ratio of quality 2. Going back must save 0.9, so the
        // slider has the last word over the preset.
        Settings.resolutionSlider.Value = 0.9f;
        Menu.GoBack();
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Assert.Equal(0.9f, Prefs.GetFloat(ResolutionSet.ResolutionKey));
    }

    [Fact]
    public void Choosing_mph_lights_the_button_named_2_and_the_garage_label_follows()
    {
        OpenFromMainMenu(MenuScreen.Settings);
        Show(3);
        // The button is found by its object's name, which matches the saved number, and not by its
        // place in the array.
        Settings.Units.Single(b => b!.Object.Name == "2")!.GetComponent<Velmora.Engine.UI.Button>()!.Press();

        Assert.Equal(2, Prefs.GetInt(SettingsMenu.UnitKey));
        Assert.Equal(Settings.clicked, Settings.Units.Single(b => b!.Object.Name == "2")!.Color);
        Assert.Equal(Settings.noClicked, Settings.Units.Single(b => b!.Object.Name == "1")!.Color);
        Assert.EndsWith("MP/H", Menu.carFeatures!.topSpeedText!.Text, StringComparison.Ordinal);

        // Reopened, the screen lights the saved choice again.
        Menu.GoBack();
        // The preference is changed while the screen is closed, so button 1 can light up only if
        // opening reads the saved value again.
        Prefs.SetInt(SettingsMenu.UnitKey, 1);
        OpenFromMainMenu(MenuScreen.Settings);
        Assert.Equal(Settings.clicked, Settings.Units.Single(b => b!.Object.Name == "1")!.Color);
    }

    [Fact]
    public void A_control_button_writes_the_choice_and_the_highlight_follows_it()
    {
        OpenFromMainMenu(MenuScreen.Settings);
        Show(2);
        Settings.Buttons.Single(b => b!.Object.Name == "2")!.GetComponent<Velmora.Engine.UI.Button>()!.Press();
        Assert.Equal(2, Prefs.GetInt(CarDriver.ControlMethodKey));
        // Collecting all highlighted names also proves that the previous choice went dark.
        Assert.Equal(new[] { "2" }, Settings.Buttons.Where(b => b!.Color == Settings.clicked).Select(b => b!.Object.Name));
    }

    [Fact]
    public void The_sound_widgets_save_what_they_set()
    {
        // The screen is never opened or closed here, so each widget has to save on the change
        // itself; the volume must also be audible at once.
        Settings.sound!.Value = 0.35f;
        Settings.engineSound!.Value = 0.1f;
        Settings.sensivitySlider!.Value = 2f;
        Assert.Equal(0.35f, Prefs.GetFloat(SoundPreferences.VolumeKey));
        Assert.Equal(0.35f, AudioListener.MasterVolume);
        Assert.Equal(0.1f, Prefs.GetFloat(SettingsMenu.EngineSoundKey));
        Assert.Equal(2f, Prefs.GetFloat(CarDriver.SensitivityKey));
    }
}

/// <summary>A start with the background music switched off in an earlier run.</summary>
public sealed class SettingsMusicOffTests : MenuTest
{
    /// <summary>
    /// Static because the lambda handed to the base constructor fills it, and that code cannot
    /// reach the instance.
    /// </summary>
    private static SceneObject? _music;

    public SettingsMusicOffTests() : base(ownsFirstCar: true, () =>
    {
        // Runs before the menu scene is built: the saved 0 and the music object must both exist by
        // then, so that the start can silence the music.
        Prefs.SetInt(SoundPreferences.MusicBackgroundKey, 0);
        _music = MusicController.Create().Object;
    })
    { }

    [Fact]
    public void The_menu_starts_silent_with_the_toggle_off_and_the_choice_kept()
    {
        Assert.False(_music!.ActiveSelf);
        Assert.False(Menu.sm!.backgroundMusic!.IsOn);
        Assert.Equal(0, Prefs.GetInt(SoundPreferences.MusicBackgroundKey));

        // The toggle has to work from the silent start too, waking the same music object and
        // saving the new choice.
        Menu.sm.backgroundMusic.IsOn = true;
        Assert.True(_music.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(SoundPreferences.MusicBackgroundKey));
    }
}
