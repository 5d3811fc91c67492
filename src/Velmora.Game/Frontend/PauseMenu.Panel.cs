/*
 * Creates the pause menu's widgets in code and stores them in the fields that the class's other
 * methods read and write. BuildPanel makes the frame, tabs and bottom buttons, then has
 * BuildSettingsPages and BuildPlayersPage fill the pages, with Row placing each captioned setting.
 * Some widgets report changes at once through ValueChanged, while the resolution and sensitivity
 * sliders have no listener here and are read when the settings are saved. TakePlayerList is called
 * separately, after the panel exists, because it needs the scroll view made here. Saved values are
 * not loaded during the build: Init and openPauseMenu put them into the widgets.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

// The pause menu's panel: two settings tabs on the left and, online, the room's player list on the right
// with the info panel of the player chosen in it; resume, photo mode and the way back to the menu along
// the bottom. The list is no tab: it must be shown while the menu is open to fill its rows.
public sealed partial class PauseMenu
{
    /// <summary>
    /// The length sets how many tabs and pages are made, and BuildPanel needs at least two entries.
    /// The texts also end the object names, as in "PauseTabGRAPHICS".
    /// </summary>
    public static readonly string[] TabNames = { "GRAPHICS", "DRIVING" };

    /// <summary>The speed-unit selector and the name-tag switch of the settings tab.</summary>
    public kphormph? unitSelector;
    public ShowNametags? nameTags;

    /// <summary>The info panel's widgets, for the scene hub (each car's info component takes them from there).</summary>
    public Label? infoName, infoLevel;
    public InputField? infoMoney;

    /// <summary>Builds the menu on <paramref name="parent"/> (a canvas): the component on a holder that stays active, the panel hidden.</summary>
    public static PauseMenu BuildPanel(Transform parent)
    {
        var holder = UiFactory.Rect(parent, "PauseMenu");
        holder.Stretch();
        // The component's OnCreate sets the master volume to 0; SetAudio sets it from the slider's
        // value once paused is false.
        var menu = holder.AddComponent<PauseMenu>();

        var panel = UiFactory.Image(holder.Transform, "PausePanel", new Color(0f, 0f, 0f, 0.55f));
        panel.Rect.Stretch();
        menu.PausePanel = panel.Object;
        var frame = UiFactory.Panel(panel.Transform, "Frame", new Color(0.07f, 0.08f, 0.11f));
        frame.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1160f, 640f), Vector2.Zero);
        var title = UiFactory.Label(frame.Transform, "PAUSED", 34f, TextAlign.Left, ScreenPanel.Accent, "Title");
        title.Bold = true;
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 54f), new Vector2(30f, -16f));
        // The text is a start value: OnFrame rewrites it only while the menu is open online and
        // the ping has changed. Init hides the label in single player.
        menu.pingText = UiFactory.Label(frame.Transform, "Ping: 0ms", 20f, TextAlign.Right, ScreenPanel.Muted, "PingText");
        menu.pingText.Rect.Place(new Vector2(1f, 1f), new Vector2(260f, 40f), new Vector2(-30f, -20f));

        // The three arrays share one index: setSettingTab walks the pages and colours the button
        // and icon at the same position.
        var buttons = new Image?[TabNames.Length];
        var icons = new Image?[TabNames.Length];
        var pages = new SceneObject?[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            // A copy for the lambda, since all passes share i. With i itself, each tab would call
            // setSettingTab(2) after the loop, which matches neither page and hides both.
            var which = i;
            var tab = ScreenPanel.MenuButton(frame.Transform, TabNames[i], () => menu.setSettingTab(which), "PauseTab" + TabNames[i], ScreenPanel.ButtonColor, 22f);
            // A step of 214 is the tab's width of 200 plus a gap of 14, so the tabs start at 250
            // and 464, right of the title that ends at 230.
            tab.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(200f, 54f), new Vector2(250f + i * 214f, -16f));
            buttons[i] = tab.GetComponent<Image>();
            var icon = UiFactory.Image(tab.Transform, "Icon", ScreenPanel.Muted, UiSprites.Circle);
            icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14f, 14f), new Vector2(14f, 0f));
            icons[i] = icon;
            var page = UiFactory.Panel(frame.Transform, "PausePage" + TabNames[i], ScreenPanel.ButtonColor);
            // Both pages take the same rectangle, so just one may be active at a time;
            // setSettingTab sees to that.
            page.Rect.Place(new Vector2(0f, 1f), new Vector2(640f, 450f), new Vector2(30f, -86f));
            pages[i] = page.Object;
        }
        // These arrays must be set before setSettingTab(0) below. On the empty default arrays its
        // loop does nothing, and both pages would stay active on top of each other.
        menu.allTabButtons = buttons;
        menu.allTabButtonImages = icons;
        menu.allTabs = pages;
        // The players' page shows online only.
        var players = UiFactory.Panel(frame.Transform, "RoomListPage", ScreenPanel.ButtonColor);
        // In the frame's width of 1160 the settings page ends at 30 + 640 = 670 and this one
        // starts at 1160 - 30 - 440 = 690, which leaves 20 between them.
        players.Rect.Place(new Vector2(1f, 1f), new Vector2(440f, 450f), new Vector2(-30f, -86f));
        var heading = UiFactory.Label(players.Transform, "PLAYERS", 20f, TextAlign.Left, ScreenPanel.Muted, "PlayersTitle");
        heading.Bold = true;
        heading.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 34f), new Vector2(20f, -8f));
        menu.roomListPage = players.Object;

        // Pages are picked by position: reordering TabNames would move the captions but not the
        // widgets under them.
        BuildSettingsPages(menu, pages[0]!.Transform, pages[1]!.Transform);
        BuildPlayersPage(menu, players.Transform);
        // Hidden only after it is filled; Init activates it for a multiplayer game.
        menu.roomListPage.SetActive(false);

        var resume = ScreenPanel.MenuButton(frame.Transform, "RESUME", menu.continueToGame, "ResumeButton", ScreenPanel.Accent);
        resume.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(240f, 60f), new Vector2(-30f, 24f));
        var photo = ScreenPanel.MenuButton(frame.Transform, "PHOTO MODE", menu.OpenScreenShootMenu, "PhotoModeButton");
        photo.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(240f, 60f), new Vector2(-290f, 24f));
        var back = ScreenPanel.MenuButton(frame.Transform, "MAIN MENU", menu.goBackToMenu, "MainMenuButton", ScreenPanel.BackColor);
        back.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(240f, 60f), new Vector2(30f, 24f));

        menu.setSettingTab(0);
        panel.Object.SetActive(false);
        return menu;
    }

    private static void BuildSettingsPages(PauseMenu menu, Transform page, Transform driving)
    {
        // Entries run in level order from 0 because setQuality uses the dropdown's index directly
        // as the quality level. Sorting or filtering them would select the wrong level.
        var levels = Enumerable.Range(0, QualitySettings.Count).Select(QualitySettings.Name);
        menu.qualityDropdown = UiFactory.Dropdown(page, levels, "PauseQualityDropdown");
        Row(page, "QUALITY", 0, 0, menu.qualityDropdown.GetComponent<UiRect>()!);
        // Init fills the dropdown with SetValueWithoutNotify and sets the level itself, so this
        // handler is not run by that step.
        menu.qualityDropdown.ValueChanged.Add(menu.setQuality);
        // Dragging has no effect until SaveSettings reads the value on resume or on leaving.
        // Choosing a quality level overwrites it with that level's ratio.
        menu.resolutionSlider = UiFactory.Slider(page, ResolutionSet.resolutionRatios[0], 1f, ResolutionSet.RatioOfLevel(QualitySettings.Level), "PauseResolutionSlider");
        Row(page, "RESOLUTION", 0, 1, menu.resolutionSlider.GetComponent<UiRect>()!);

        // An empty holder lets Row place the two arrows and the text as one widget, with the
        // children anchored to its left, middle and right.
        var fps = UiFactory.Rect(page, "PauseFrameRate");
        Row(page, "FRAME RATE", 0, 2, fps);
        var previous = ScreenPanel.MenuButton(fps.Transform, "<", () => menu.ChangeFps(false), "PauseFpsPrevious");
        previous.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(50f, 40f), Vector2.Zero);
        // "60" stays only until Init or ChangeFps writes a choice from the saved list; with no
        // list saved, neither replaces it.
        menu.fpsText = UiFactory.Label(fps.Transform, "60", 22f, TextAlign.Center, UiTheme.Text, "PauseFpsText");
        menu.fpsText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 40f), Vector2.Zero);
        var next = ScreenPanel.MenuButton(fps.Transform, ">", () => menu.ChangeFps(true), "PauseFpsNext");
        next.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(50f, 40f), Vector2.Zero);
        var warning = UiFactory.Label(page, "High frame rates use more power.", 16f, TextAlign.Left, ScreenPanel.Accent, "PauseFpsWarning");
        warning.Rect.Place(new Vector2(0f, 1f), new Vector2(400f, 24f), new Vector2(190f, -270f));
        // Init and ChangeFps show it for any choice but the first, that is when selectedFps is not
        // 0.
        menu.fpsWarning = warning.Object;

        // The traffic row is one object, so that online it hides with its caption.
        var trafficRow = UiFactory.Rect(page, "PauseTrafficRow");
        // Stretched over the page so that Row's offsets from the top left corner give the same
        // place as for rows put on the page directly.
        trafficRow.Stretch();
        menu.trafficToggle = UiFactory.Toggle(trafficRow.Transform, "", true, "PauseTrafficToggle");
        Row(trafficRow.Transform, "TRAFFIC", 0, 3, menu.trafficToggle.GetComponent<UiRect>()!);
        menu.trafficToggle.ValueChanged.Add(menu.setTrafficToggle);
        menu.trafficToggleObject = trafficRow;

        menu.volumeSlider = UiFactory.Slider(driving, 0f, 1f, 1f, "PauseVolumeSlider");
        Row(driving, "VOLUME", 0, 0, menu.volumeSlider.GetComponent<UiRect>()!);
        // While the menu is open SetAudio just remembers the value; continueToGame saves it and
        // makes it audible.
        menu.volumeSlider.ValueChanged.Add(menu.SetAudio);
        menu.engineSoundSlider = UiFactory.Slider(driving, 0f, 1f, 0.8f, "PauseEngineSoundSlider");
        Row(driving, "ENGINE", 0, 1, menu.engineSoundSlider.GetComponent<UiRect>()!);
        menu.engineSoundSlider.ValueChanged.Add(menu.SetEngineSound);
        // The lower limit matches the check in openPauseMenu, where a saved value under 0.2, such
        // as 0.1, is replaced by 1.25.
        menu.sensivitySlider = UiFactory.Slider(driving, MinSensivity, 2.5f, DefaultSensivity, "PauseSensitivitySlider");
        Row(driving, "SENSITIVITY", 0, 2, menu.sensivitySlider.GetComponent<UiRect>()!);

        var units = UiFactory.Rect(driving, "PauseUnits");
        Row(driving, "SPEED UNIT", 0, 3, units);
        var selector = units.AddComponent<kphormph>();
        var images = new Image?[2];
        string[] texts = { "KM/H", "MPH" };
        for (var i = 0; i < texts.Length; i++)
        {
            // Units count from 1 (KM/H is 1, MPH is 2) while the images count from 0. Being
            // declared inside the loop, it also gives each lambda its own value.
            var unit = i + 1;
            var b = UiFactory.Button(units.Transform, texts[i], () => selector.SetMethod(unit), "PauseUnit" + unit, Color.White);
            b.GetComponentInChildren<Label>()!.Color = new Color(0.08f, 0.08f, 0.1f);
            b.GetComponentInChildren<Label>()!.FontSize = 18f;
            b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(110f, 40f), new Vector2(i * 118f, 0f));
            images[i] = b.GetComponent<Image>();
        }
        selector.colorImages = images;
        menu.unitSelector = selector;

        var tags = UiFactory.Toggle(driving, "", true, "PauseNameTagToggle");
        Row(driving, "NAME TAGS", 0, 4, tags.GetComponent<UiRect>()!);
        // On the menu's holder, which stays active: the switch acts when the game starts, not when the page first shows.
        var switcher = menu.AddComponent<ShowNametags>();
        switcher.nameTagToggle = tags;
        switcher.toggleObject = tags.Object;
        tags.ValueChanged.Add(switcher.ChangeToogle);
        menu.nameTags = switcher;
    }

    private static void BuildPlayersPage(PauseMenu menu, Transform page)
    {
        var scroll = UiFactory.ScrollView(page, name: "PlayerListScroll");
        scroll.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(400f, 390f), new Vector2(0f, -44f));
        menu.playerListScrollRect = scroll;

        var info = UiFactory.Panel(page, "InfoPanel", ScreenPanel.Backdrop);
        // Page and list both leave 16 at the bottom (450 - 44 - 390), so the open info panel
        // covers the lower 250 of the list.
        info.Rect.Place(new Vector2(0.5f, 0f), new Vector2(400f, 250f), new Vector2(0f, 16f));
        // Kept so that ClosePlayerInfo can hide the panel itself when the own car has no info
        // component.
        menu.infoPanel = info.Rect;
        menu.infoName = UiFactory.Label(info.Transform, "", 26f, TextAlign.Left, UiTheme.Text, "PlayerName");
        menu.infoName.Bold = true;
        menu.infoName.Rect.Place(new Vector2(0f, 1f), new Vector2(300f, 40f), new Vector2(20f, -16f));
        menu.infoLevel = UiFactory.Label(info.Transform, "", 22f, TextAlign.Left, UiTheme.Text, "PlayerLevel");
        menu.infoLevel.Rect.Place(new Vector2(0f, 1f), new Vector2(300f, 34f), new Vector2(20f, -58f));
        var close = ScreenPanel.MenuButton(info.Transform, "X", menu.ClosePlayerInfo, "ClosePlayerInfoButton", ScreenPanel.BackColor);
        close.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(44f, 40f), new Vector2(-12f, -12f));
        // The buttons call the menu's forwarders, which look up the own car's info at each click.
        // The panel can thus be built before the car exists, and clicks do nothing until then.
        var profile = ScreenPanel.MenuButton(info.Transform, "PROFILE", menu.ShowProfile, "ShowProfileButton", null, 20f);
        profile.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(165f, 48f), new Vector2(20f, -110f));
        var teleport = ScreenPanel.MenuButton(info.Transform, "TELEPORT", menu.SendTP, "SendTPButton", ScreenPanel.Accent, 20f);
        teleport.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(165f, 48f), new Vector2(-20f, -110f));
        menu.infoMoney = UiFactory.InputField(info.Transform, "Amount", "", "MoneyInput");
        menu.infoMoney.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(200f, 48f), new Vector2(20f, -180f));
        var give = ScreenPanel.MenuButton(info.Transform, "GIVE", menu.SendMoney, "SendMoneyButton", null, 20f);
        give.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(130f, 48f), new Vector2(-20f, -180f));
        info.Object.SetActive(false);
    }

    /// <summary>Puts the room's player list (built with the chat) into the players' tab.</summary>
    public void TakePlayerList(PlayerListUIController list)
    {
        // Stored before the content check, so openPauseMenu can refresh the list even if it could
        // not be moved into the scroll view.
        playerListUIController = list;
        var content = playerListScrollRect?.Content;
        if (content == null) return;
        list.Transform.SetParent(content.Transform, worldPositionStays: false);
        var rect = list.GetComponent<UiRect>();
        rect?.Place(new Vector2(0.5f, 1f), new Vector2(390f, 420f), Vector2.Zero);
        // Activation alone does not request rows here: openPauseMenu creates the pool if it is
        // empty in a room, then starts InitializePlayerList.
        list.Object.SetActive(true);
    }

    // Two columns of rows: a caption and its widget.
    private static void Row(Transform page, string caption, int column, int index, UiRect widget)
    {
        // Offsets run from the page's top left corner, with y negative downwards. Column 0, index
        // 3 gives x = 20 and y = -24 - 228 = -252; the widget starts at 190, 10 after the 160-wide
        // caption.
        var x = 20f + column * 430f;
        var y = -24f - index * 76f;
        var label = UiFactory.Label(page, caption, 19f, TextAlign.Left, ScreenPanel.Muted, "PauseCaption" + column + index);
        label.Bold = true;
        label.Rect.Place(new Vector2(0f, 1f), new Vector2(160f, 40f), new Vector2(x, y));
        // Overrides whatever size the widget had with 300 by 40, so a holder's children must fit
        // in that: the unit buttons take 110 + 8 + 110 = 228.
        widget.Place(new Vector2(0f, 1f), new Vector2(300f, 40f), new Vector2(x + 170f, y));
    }
}
