/*
 * Builds the menu's canvas and connects its screens. BuildCanvas first creates the animators whose
 * bools hold the menu's state, then builds the screens and binds most of them to conditions over
 * those bools, by which MenuPanelSwitch shows and hides them. Screens share parts through copied
 * references, so a part has to exist before another screen is given it; WireColorScreens does this
 * copying for the screens that work with the colour panel. The finished pieces leave in a
 * MenuCanvas, from which WireAds takes the root and the daily-reward panel.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Characters;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Garage;
using Velmora.Game.Livery;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

// The menu canvas: every screen's panel, handed to the menu and shown by the menu animators' bools.
public static partial class MainMenuScene
{
    /// <summary>
    /// Hands the built pieces to later set-up steps, so they need not search the canvas.
    /// DailyReward and NoInternetPanel are not bound to a condition in BuildCanvas, so their
    /// visibility is left to other code.
    /// </summary>
    private sealed record MenuCanvas(SceneObject Root, CarShopManager Shop, Upgrade Upgrade, CarFeatures Features, MenuPanelSwitch Switch, StateAnimator Fade,
        DailyRewardsPanel DailyReward, SceneObject NoInternetPanel, SceneObject MainScreen);

    /// <summary>
    /// Has to finish before WireAds runs: RaisedRoot there moves a snapshot of the canvas's
    /// children under one rect, so a panel added to the root later would stay outside it and not
    /// rise with the banner.
    /// </summary>
    private static MenuCanvas BuildCanvas(MenuManager menu)
    {
        var canvas = UiFactory.Canvas("MenuCanvas");
        var root = canvas.Transform;

        // The one animator given a start bool: OnMenu begins on and the other menu parameters off,
        // which is the state the main screen's condition below asks for. Colour, plate and tuning
        // have an animator each, so their bools are independent of the menu's.
        menu.menu = Animator(canvas.Object, "MenuAnimator", MenuManager.MenuParameters, "OnMenu");
        menu.color = Animator(canvas.Object, "ColorAnimator", new[] { MenuManager.ColorParameter }, null);
        menu.plateAnimator = Animator(canvas.Object, "PlateAnimator", new[] { MenuManager.PlateParameter }, null);
        menu.tuningAnimator = Animator(canvas.Object, "TuningAnimator", new[] { MenuManager.TuningParameter }, null);
        var panels = canvas.Object.AddComponent<MenuPanelSwitch>();
        // Shorthand for the conditions below. They are passed as lambdas, so the bool is read when
        // a condition is evaluated, not while the canvas is being built.
        bool M(string parameter) => menu.GetMenuBool(parameter);

        // Main screen, with the wallet and the level display on the menu object (they outlive the panel's switching off).
        var main = MainScreen.BuildPanel(root);
        // The profile stands beside the car in place of the main screen.
        panels.Bind(main.Object, () => M("OnMenu") && !M("GoLook") && !M("GoStatistics"));
        var levels = menu.AddComponent<LevelManager>();
        // One-element arrays: the level manager takes lists of displays, and the main screen
        // supplies a single bar, label and badge.
        levels.levelBars = new Image?[] { main.levelBar };
        levels.lvlTexts = new Label?[] { main.levelText };
        levels.rankBadgeImages = new Image?[] { main.rankBadge };
        levels.rankBadges = GameSprites.RankBadges;
        var wallet = menu.AddComponent<MarketManager>();
        wallet.moneyText = main.moneyText;
        wallet.moneyText2 = main.specialMoneyText;
        wallet.coinSound = menu.AddComponent<CoinSound>();

        // Garage.
        var upgrade = Upgrade.BuildPanel(root);
        upgrade.carProperties = CarCatalogue.CarPropertiesList();
        menu.upgrade = upgrade;
        var features = CarFeatures.BuildPanel(root);
        // Above the car list along the bottom.
        features.GetComponent<UiRect>()!.AnchoredPosition = new System.Numerics.Vector2(24f, 180f);
        features.upgrade = upgrade;
        menu.carFeatures = features;
        // GoUpgrade is deliberately absent here but present in the car list's condition. With
        // GoGarage and GoUpgrade both on, the features panel stays, the car list goes and the
        // upgrade panel appears; adding GoCustomize hides the features panel too.
        panels.Bind(features.Object, () => M("GoGarage") && !M("GoCustomize") && !M("GoLook"));
        var shop = CarShopManager.BuildPanel(root);
        features.carShopManager = shop;
        menu.goBackButton = shop.panel!.backButton;
        menu.goBackImage = shop.panel.backButton!.GetComponent<Image>();
        panels.Bind(shop.panel.Object, () => M("GoGarage") && !M("GoCustomize") && !M("GoUpgrade") && !M("GoLook"));
        panels.Bind(upgrade.Object, () => M("GoUpgrade"));
        // The button column is a separate switch inside the bound upgrade panel and starts off, so
        // the panel's condition alone does not bring the buttons up. If "Column" is not found, the
        // menu's field stays null and the next line does nothing.
        menu.UpgradeButtons = upgrade.panel!.body!.Transform.Find("Column")?.Object;
        menu.UpgradeButtons?.SetActive(false);

        // Customise menu and its seven screens.
        var customize = CustomizeMenu.BuildPanel(root);
        menu.CustomizeButtons = customize.buttons;
        menu.spoilerSelectionButton = customize.spoilerButton;
        customize.buttons?.SetActive(false);
        panels.Bind(customize.Object, () => M("GoCustomize") && !M("GoDecal") && !M("ItemCustomizing") && !M("GoSpoiler") && !M("GoLook"));
        menu.carColor = CarColor.BuildPanel(root);
        // GoDecal opens two panels together, the paint screen and the livery creator, so both
        // conditions must change if that bool does.
        panels.Bind(menu.carColor.Object, () => M("GoDecal"));
        menu.liveryCreator = LiveryCreator.BuildPanel(root);
        panels.Bind(menu.liveryCreator.Object, () => M("GoDecal"));
        menu.wheelColor = WheelColor.BuildPanel(root);
        // Rims, window tint and neon share the ItemCustomizing bool, and menu.specPos picks among
        // them. With the bool on and specPos at Rims, the rims screen's condition holds while
        // those of tint and neon fail, so specPos has to be right whenever ItemCustomizing is on.
        panels.Bind(menu.wheelColor.Object, () => M("ItemCustomizing") && menu.specPos == MenuScreen.Section.Rims);
        menu.glassColor = GlassColor.BuildPanel(root);
        panels.Bind(menu.glassColor.Object, () => M("ItemCustomizing") && menu.specPos == MenuScreen.Section.WindowTint);
        menu.carPlate = CarPlate.BuildPanel(root);
        // Read from the plate's own animator rather than through M, as is tuning's below, because
        // these bools are not declared with the menu's parameters.
        panels.Bind(menu.carPlate.Object, () => menu.plateAnimator.GetBool(MenuManager.PlateParameter));
        menu.tuning = Tuning.BuildPanel(root);
        panels.Bind(menu.tuning.Object, () => menu.tuningAnimator.GetBool(MenuManager.TuningParameter));
        menu.spoilerManager = SpoilerManager.BuildPanel(root);
        panels.Bind(menu.spoilerManager.panel!.Object, () => M("GoSpoiler"));
        menu.neonColor = NeonColor.BuildPanel(root);
        panels.Bind(menu.neonColor.Object, () => M("ItemCustomizing") && menu.specPos == MenuScreen.Section.Neon);

        var colors = ColorPanel.BuildPanel(root);
        panels.Bind(colors.Object, () => menu.color.GetBool(MenuManager.ColorParameter));
        // Has its own condition besides the colour panel's: the placement part is wanted for rims,
        // not for the other sections that use the same panel.
        panels.Bind(colors.placementObject!, () => menu.specPos == MenuScreen.Section.Rims);
        menu.colorTypePanel = colors.colorTypePanel;
        menu.colorMaterial = colors.colorMaterial;
        menu.pickerPanel = colors.pickerPanel;
        menu.placementObject = colors.placementObject;
        menu.placementImage1 = colors.placementImage1;
        menu.placementImage2 = colors.placementImage2;
        menu.cancelButton = colors.cancelButton;
        menu.customTextureButton = colors.customTextureButton;
        menu.customTextureImage = colors.customTextureImage;
        // From here the paint screen gets the very objects the menu was given from the colour
        // panel. Rims, glass and neon receive them too in WireColorScreens, so a change one screen
        // makes to a shared part is seen by the others.
        var paint = menu.carColor;
        paint.colorMaterial = colors.colorMaterial;
        paint.customTextureButton = colors.customTextureButton;
        paint.customTextureImage = colors.customTextureImage;
        paint.pickerPanel = colors.pickerPanel;
        paint.colorTypePanel = colors.colorTypePanel;
        paint.placementObject = colors.placementObject;
        paint.cancelButton = colors.cancelButton;
        paint.carShopManager = shop;
        paint.upgrade = upgrade;
        // Needs the paint, rims, glass, neon, plate and spoiler screens already stored on the
        // menu; it dereferences them without a null check.
        WireColorScreens(menu, colors, shop, upgrade);
        paint.liveryCreator = menu.liveryCreator;
        paint.specialColor = paint.AddComponent<SpecialColorData>();
        paint.decalShopRectAnimator = paint.AddComponent<StateAnimator>();
        paint.decalManager = menu.liveryCreator.decalManager;
        paint.decalShopManager = menu.liveryCreator.decalShopManager;
        menu.liveryCreator.carColor = paint;
        // Copies the reference as it is now, so paint.picker must already be set by the paint
        // screen's BuildPanel; a picker assigned later would not reach the livery creator.
        menu.liveryCreator.picker = paint.picker;
        var shopLinker = ShopLinker.BuildPanel(root);
        // These are copies of the menu's fields, so the linker comes after all the screens it
        // refers to.
        shopLinker.cc = menu.carColor;
        shopLinker.wc = menu.wheelColor;
        shopLinker.gc = menu.glassColor;
        shopLinker.neonColor = menu.neonColor;
        shopLinker.cp = menu.carPlate;
        shopLinker.tn = menu.tuning;
        shopLinker.sp = menu.spoilerManager;
        shopLinker.cancelButtonRectTransform = colors.cancelButton?.GetComponent<UiRect>();

        // Settings and follow-us gifts.
        var settings = SettingsMenu.BuildPanel(root);
        menu.sm = settings;
        panels.Bind(settings.panel!.Object, () => M("GoSetting"));
        settings.menu = menu;
        settings.cf = features;
        menu.fpsText = settings.fpsText;
        menu.fpsWarning = settings.fpsWarning;
        menu.trafficToggle = settings.trafficToggle;
        var followUs = FollowUs.BuildPanel(root);
        followUs.entryButton = main.followUsButton;
        panels.Bind(followUs.panel!.Object, () => M("GoFollow"));

        // Mode selection and the lobby screens.
        panels.Bind(ModeSelection.BuildPanel(root).Object, () => M("GoSelection"));
        // The connection and the room list live on their own object, which stays active while these switch.
        var connection = NetworkConnection.BuildPanel(root);
        menu.networkConnection = connection;
        // The outer panel covers both connecting and lobby, and the two views inside split on
        // GoLobby alone. With just GoConnect on, the connecting view shows; once GoLobby is on,
        // the lobby view replaces it even if GoConnect is still on.
        panels.Bind(connection.panel!.Object, () => M("GoConnect") || M("GoLobby"));
        panels.Bind(connection.connectingView!, () => !M("GoLobby"));
        panels.Bind(connection.lobbyView!, () => M("GoLobby"));
        panels.Bind(RegionSelection.BuildPanel(root).Object, () => M("GoServerChange"));
        menu.createCustomRoom = CreateCustomRoom.BuildPanel(root);
        panels.Bind(menu.createCustomRoom.Object, () => M("GoCreateRoom"));
        var lockedRoom = LockedRoom.BuildPanel(root);
        panels.Bind(lockedRoom.Object, () => M("GoJoinRoom"));
        connection.menuManager = menu;
        connection.createCustomRoom = menu.createCustomRoom;
        // The password is typed on the locked-room screen but used by the connection, hence the
        // field is shared once both are built.
        connection.writtenPaswordField = lockedRoom.password;
        menu.createCustomRoom.menuManager = menu;

        // Profile and character editor (the editor shows and hides itself).
        menu.playerStatistics = PlayerStatistics.BuildPanel(root);
        menu.menuCharacterSelector = MenuCharacterSelector.BuildPanel(root);
        var characterPanel = menu.menuCharacterSelector.panel!.Object;
        menu.menuCharacterSelector.playerStatistics = menu.playerStatistics;
        menu.menuCharacterSelector.topBar = main.Object;
        panels.Bind(menu.playerStatistics.Object, () => M("GoStatistics"));
        // While the editor is open the rest of the menu is off.
        panels.HideAll = () => characterPanel.ActiveSelf;

        // Photo mode over the look mode.
        menu.photoModeMenu = PhotoModeMenu.BuildPanel(root);
        // Takes the menu's animator, not the MenuManager that the other screens get.
        menu.photoModeMenu.menu = menu.menu;
        panels.Bind(menu.photoModeMenu.Object, () => M("GoPhoto"));

        // These two sweeps give the manager to the screens found under the canvas at this moment.
        // A new screen that relies on them must be built above; the daily reward and the internet
        // notice come after and are not reached.
        foreach (var screen in canvas.GetComponentsInChildren<MenuScreenBase>(true)) screen.menuManager = menu;
        foreach (var screen in canvas.GetComponentsInChildren<MenuPanel>(true)) screen.menu = menu;
        var daily = DailyRewardsPanel.BuildPanel(root);
        var noInternet = NoInternetPanel(root);
        return new MenuCanvas(canvas.Object, shop, upgrade, features, panels, FadeAnimator(canvas.Object), daily, noInternet, main.Object);
    }

    // The rims, tint, neon and plate screens: the colour panel's parts they show and hide, and the shown car.
    private static void WireColorScreens(MenuManager menu, ColorPanel colors, CarShopManager shop, Upgrade upgrade)
    {
        // Requires BuildCanvas to have built these screens; the order within matters as well. The
        // tint and neon panels are stored on the menu first, because the assignments below copy
        // them from there and would otherwise pass on null.
        var rims = menu.wheelColor!;
        var glass = menu.glassColor!;
        var neon = menu.neonColor!;
        menu.windowTintPanel = glass.windowTintPanel;
        menu.neonTogglePanel = neon.neonTogglePanel;
        rims.upgrade = upgrade;
        rims.carShopManager = shop;
        rims.colorMaterial = colors.colorMaterial;
        rims.colorTypePanel = colors.colorTypePanel;
        rims.pickerPanel = colors.pickerPanel;
        rims.placementObject = colors.placementObject;
        rims.placementImage1 = colors.placementImage1;
        rims.placementImage2 = colors.placementImage2;
        rims.customTextureButton = colors.customTextureButton;
        rims.windowTintPanel = menu.windowTintPanel;
        rims.neonTogglePanel = menu.neonTogglePanel;
        glass.carShopManager = shop;
        glass.colorTypePanel = colors.colorTypePanel;
        glass.pickerPanel = colors.pickerPanel;
        glass.placementObject = colors.placementObject;
        glass.customTextureButton = colors.customTextureButton;
        // Glass gets the neon panel but not a tint panel, since the tint panel is its own; neon
        // likewise gets just the tint panel. Rims and paint own neither and receive both.
        glass.neonTogglePanel = menu.neonTogglePanel;
        neon.upgrade = upgrade;
        neon.carShopManager = shop;
        neon.pickerPanel = colors.pickerPanel;
        neon.colorTypePanel = colors.colorTypePanel;
        neon.placementObject = colors.placementObject;
        neon.windowTintPanel = menu.windowTintPanel;
        menu.carPlate!.carShopManager = shop;
        menu.spoilerManager!.carShopManager = shop;
        // The card of an open screen may have none of the other screens' parts showing.
        menu.carColor!.windowTintPanel = menu.windowTintPanel;
        menu.carColor.neonTogglePanel = menu.neonTogglePanel;
    }

    /// <summary>The notice shown for a moment when a start needs the internet and there is none.</summary>
    private static SceneObject NoInternetPanel(Transform root)
    {
        var image = UiFactory.Panel(root, "NoInternetPanel", ScreenPanel.Backdrop);
        var rect = image.GetComponent<UiRect>()!;
        // With both anchors on the canvas centre the rect does not stretch, so SizeDelta is its
        // full size, 560 by 130.
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.SizeDelta = new System.Numerics.Vector2(560f, 130f);
        UiFactory.Label(image.Transform, "NO INTERNET CONNECTION\nCheck your connection and try again.", 24f, TextAlign.Center);
        var panel = image.Object;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>"Fade" hides the whole menu (while the camera shows a car just bought).</summary>
    private static StateAnimator FadeAnimator(SceneObject canvas)
    {
        // Reuses a group already on the canvas instead of adding a second; its alpha applies to
        // everything beneath, so one tween fades all the screens.
        if (canvas.GetComponent<CanvasGroup>() == null) canvas.AddComponent<CanvasGroup>();
        var animator = canvas.AddComponent<StateAnimator>();
        // Turning "Fade" on plays the first clip, alpha 1 to 0, and turning it off plays the
        // second, back to 1: on means the menu is hidden.
        animator.Controller = AnimController.ShowHide("Fade",
            new AnimClip("FadeOut", 0.6f).Tween("", AnimProperty.Alpha, 1f, 0f),
            new AnimClip("FadeIn", 0.6f).Tween("", AnimProperty.Alpha, 0f, 1f));
        return animator;
    }

    /// <summary>
    /// Makes an animator that serves as a named set of bools. Its single state has no clip, so
    /// changing a bool moves nothing by itself; the panel conditions read the values.
    /// </summary>
    private static StateAnimator Animator(SceneObject canvas, string name, IEnumerable<string> bools, string? onAtStart)
    {
        var holder = new SceneObject(name, canvas.Transform);
        holder.AddComponent<UiRect>();
        var controller = new AnimController();
        // Start values are numbers, 1 for on and 0 for off. A null onAtStart matches no name, so
        // all begin off, and a name missing from the list is ignored without an error.
        foreach (var b in bools) controller.Parameter(b, ParameterKind.Bool, b == onAtStart ? 1f : 0f);
        controller.State("Idle", null);
        var animator = holder.AddComponent<StateAnimator>();
        animator.Controller = controller;
        return animator;
    }
}
