using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Garage;
using Velmora.Game.Livery;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

// The menu canvas: the main screen and every screen's panel, each shown by the menu animators' bools.
public static partial class MainMenuScene
{
    private sealed record MenuCanvas(SceneObject Root, CarShopManager Shop, Upgrade Upgrade, CarFeatures Features, MenuPanelSwitch Switch);

    /// <summary>The names of the customise menu's buttons, in screen order 1 to 7.</summary>
    public static readonly string[] CustomizeButtonNames =
        { "PAINT & LIVERY", "RIMS & CALIPERS", "WINDOW TINT", "LICENCE PLATES", "SUSPENSION", "SPOILERS", "NEON" };

    private static MenuCanvas BuildCanvas(MenuManager menu)
    {
        var canvas = UiFactory.Canvas("MenuCanvas");
        var root = canvas.Transform;

        menu.menu = Animator(canvas.Object, "MenuAnimator", MenuManager.MenuParameters, "OnMenu");
        menu.color = Animator(canvas.Object, "ColorAnimator", new[] { MenuManager.ColorParameter }, null);
        menu.plateAnimator = Animator(canvas.Object, "PlateAnimator", new[] { MenuManager.PlateParameter }, null);
        menu.tuningAnimator = Animator(canvas.Object, "TuningAnimator", new[] { MenuManager.TuningParameter }, null);
        var panels = canvas.Object.AddComponent<MenuPanelSwitch>();
        bool M(string parameter) => menu.GetMenuBool(parameter);

        // Main screen.
        var main = BuildMainScreen(root, menu);
        // The profile stands beside the car in place of the main screen.
        panels.Bind(main, () => M("OnMenu") && !M("GoLook") && !M("GoStatistics"));

        // Garage.
        var upgrade = Upgrade.BuildPanel(root);
        upgrade.carProperties = CarCatalogue.CarPropertiesList();
        var features = CarFeatures.BuildPanel(root);
        features.upgrade = upgrade;
        panels.Bind(features.Object, () => M("GoGarage") && !M("GoCustomize") && !M("GoLook"));
        var shop = CarShopManager.BuildPanel(root);
        features.carShopManager = shop;
        menu.carFeatures = features;
        var shopBody = shop.panel!.body!.Transform;
        Place(ScreenPanel.MenuButton(shopBody, "CUSTOMISE", menu.GoCustomize, "CustomizeButton", ScreenPanel.Accent, 26f), 0f, -30f, 380f, 80f);
        Place(ScreenPanel.MenuButton(shopBody, "UPGRADE", menu.GoUpgrade, "UpgradeButton", null, 26f), 0f, -130f, 380f, 80f);
        menu.goBackButton = shop.panel.backButton;
        menu.goBackImage = shop.panel.backButton!.GetComponent<Image>();
        panels.Bind(shop.Object, () => M("GoGarage") && !M("GoCustomize") && !M("GoUpgrade") && !M("GoLook"));

        // Customise menu and its seven screens.
        var customize = ScreenPanel.Build(root, "CustomizePanel", "CUSTOMISE", menu.GoBack, PanelPlacement.Side, "Make the car yours.");
        var buttons = ScreenPanel.Column(customize.body!.Transform, 10f, "CustomizeButtons");
        for (var i = 0; i < CustomizeButtonNames.Length; i++)
        {
            var spec = i + 1f;
            var button = ScreenPanel.MenuButton(buttons.Transform, CustomizeButtonNames[i], () => menu.GoColor(spec), "Customize " + (i + 1), null, 22f);
            button.GetComponent<UiRect>()!.SizeDelta = new Vector2(0f, 60f);
            if (spec == MenuScreen.Spec.Spoilers) menu.spoilerSelectionButton = button.Object;
        }
        menu.CustomizeButtons = buttons.Object;
        buttons.Object.SetActive(false);
        panels.Bind(customize.Object, () => M("GoCustomize") && !M("GoDecal") && !M("ItemCustomizing") && !M("GoSpoiler") && !M("GoLook"));

        menu.carColor = CarColor.BuildPanel(root);
        panels.Bind(menu.carColor.Object, () => M("GoDecal"));
        menu.liveryCreator = LiveryCreator.BuildPanel(root);
        panels.Bind(menu.liveryCreator.Object, () => M("GoDecal"));
        menu.wheelColor = WheelColor.BuildPanel(root);
        panels.Bind(menu.wheelColor.Object, () => M("ItemCustomizing") && menu.specPos == MenuScreen.Spec.Rims);
        menu.glassColor = GlassColor.BuildPanel(root);
        panels.Bind(menu.glassColor.Object, () => M("ItemCustomizing") && menu.specPos == MenuScreen.Spec.WindowTint);
        menu.carPlate = CarPlate.BuildPanel(root);
        panels.Bind(menu.carPlate.Object, () => menu.plateAnimator.GetBool(MenuManager.PlateParameter));
        menu.tuning = Tuning.BuildPanel(root);
        panels.Bind(menu.tuning.Object, () => menu.tuningAnimator.GetBool(MenuManager.TuningParameter));
        menu.spoilerManager = SpoilerManager.BuildPanel(root);
        panels.Bind(menu.spoilerManager.Object, () => M("GoSpoiler"));
        menu.neonColor = NeonColor.BuildPanel(root);
        panels.Bind(menu.neonColor.Object, () => M("ItemCustomizing") && menu.specPos == MenuScreen.Spec.Neon);
        var colorPanel = BuildColorPanel(root, menu);
        panels.Bind(colorPanel, () => menu.color.GetBool(MenuManager.ColorParameter));
        panels.Bind(menu.placementObject!, () => menu.specPos == MenuScreen.Spec.Rims);
        new SceneObject("PurchaseButton", root).AddComponent<ShopLinker>();

        panels.Bind(upgrade.Object, () => M("GoUpgrade"));
        menu.UpgradeButtons = upgrade.panel!.body!.Transform.Find("Column")?.Object;
        menu.UpgradeButtons?.SetActive(false);

        // Settings and follow-us gifts.
        menu.sm = SettingsMenu.BuildPanel(root);
        panels.Bind(menu.sm.Object, () => M("GoSetting"));
        var follow = ScreenPanel.Build(root, "FollowPanel", "FOLLOW US", menu.GoBack, PanelPlacement.Dialog,
            "Follow our pages for gifts. Gifts open soon.");
        var followBody = follow.body!.Transform;
        var socials = new[] { "VIDEOS", "PHOTOS", "NEWS" };
        for (var i = 0; i < socials.Length; i++)
        {
            var social = ScreenPanel.MenuButton(followBody, "\u2605  " + socials[i], null, "Follow " + socials[i]);
            social.Interactable = false;
            Place(social, 0f, -10f - i * 76f, 420f, 64f);
        }
        panels.Bind(follow.Object, () => M("GoFollow"));

        // Mode selection and the lobby screens.
        var selection = BuildModeSelection(root, menu);
        panels.Bind(selection, () => M("GoSelection"));
        menu.networkConnection = NetworkConnection.BuildPanel(root);
        BuildLobbyBody(menu.networkConnection.panel!, menu);
        panels.Bind(menu.networkConnection.Object, () => M("GoConnect") || M("GoLobby"));
        var region = ScreenPanel.Build(root, "RegionPanel", "REGION", menu.GoBack, PanelPlacement.Dialog, "Pick the server nearest to you.");
        var regions = new[] { "EUROPE", "NORTH AMERICA", "ASIA" };
        for (var i = 0; i < regions.Length; i++)
        {
            var choice = ScreenPanel.MenuButton(region.body!.Transform, regions[i], null, "Region " + regions[i]);
            choice.Interactable = false;
            Place(choice, 0f, -10f - i * 76f, 420f, 64f);
        }
        panels.Bind(region.Object, () => M("GoServerChange"));
        menu.createCustomRoom = CreateCustomRoom.BuildPanel(root);
        panels.Bind(menu.createCustomRoom.Object, () => M("GoCreateRoom"));
        var join = ScreenPanel.Build(root, "JoinRoomPanel", "LOCKED ROOM", menu.GoBack, PanelPlacement.Dialog, "This room asks for a password.");
        var password = UiFactory.InputField(join.body!.Transform, "Password");
        password.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(440f, 52f), new Vector2(0f, -20f));
        var joinButton = ScreenPanel.MenuButton(join.body.Transform, "JOIN", null, "JoinButton");
        joinButton.Interactable = false;
        joinButton.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(240f, 56f), new Vector2(0f, 10f));
        panels.Bind(join.Object, () => M("GoJoinRoom"));

        // Profile and character editor.
        menu.playerStatistics = PlayerStatistics.BuildPanel(root);
        var edit = ScreenPanel.MenuButton(menu.playerStatistics.actions!, "EDIT CHARACTER", menu.GoEditCharacter, "EditCharacterButton", ScreenPanel.Accent);
        edit.GetComponent<UiRect>()!.Stretch();
        menu.menuCharacterSelector = MenuCharacterSelector.BuildPanel(root);
        var characterPanel = menu.menuCharacterSelector.Object;
        panels.Bind(menu.playerStatistics.Object, () => M("GoStatistics") && !characterPanel.ActiveSelf);

        // Photo mode over the look mode.
        menu.photoModeMenu = PhotoModeMenu.BuildPanel(root);
        menu.photoModeMenu.menu = menu.menu;
        panels.Bind(menu.photoModeMenu.Object, () => M("GoPhoto"));

        return new MenuCanvas(canvas.Object, shop, upgrade, features, panels);
    }

    private static StateAnimator Animator(SceneObject canvas, string name, IEnumerable<string> bools, string? onAtStart)
    {
        var holder = new SceneObject(name, canvas.Transform);
        holder.AddComponent<UiRect>();
        var controller = new AnimController();
        foreach (var b in bools) controller.Parameter(b, ParameterKind.Bool, b == onAtStart ? 1f : 0f);
        controller.State("Idle", null);
        var animator = holder.AddComponent<StateAnimator>();
        animator.Controller = controller;
        return animator;
    }

    private static void Place(Button button, float x, float y, float width, float height) =>
        button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(width, height), new Vector2(x, y - height * 0.5f));

    private static SceneObject BuildMainScreen(Transform parent, MenuManager menu)
    {
        var main = UiFactory.Rect(parent, "MainScreen");
        main.Stretch();

        // Level and rank badge, top left.
        var levelPanel = UiFactory.Panel(main.Transform, "LevelPanel", ScreenPanel.Backdrop);
        levelPanel.Rect.Place(new Vector2(0f, 1f), new Vector2(330f, 96f), new Vector2(20f, -16f));
        levelPanel.BorderScale = 0.6f;
        var levels = menu.AddComponent<LevelManager>();
        var badge = UiFactory.Image(levelPanel.Transform, "RankBadge", Color.White);
        badge.Rect.Place(new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(14f, 0f));
        var levelCaption = UiFactory.Label(levelPanel.Transform, "LEVEL", 16f, TextAlign.Left, ScreenPanel.Muted, "LevelCaption");
        levelCaption.Rect.Place(new Vector2(0f, 1f), new Vector2(120f, 24f), new Vector2(100f, -12f));
        var level = UiFactory.Label(levelPanel.Transform, "", 34f, TextAlign.Left, UiTheme.Text, "Level");
        level.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 40f), new Vector2(100f, -32f));
        level.Bold = true;
        var barBack = UiFactory.Image(levelPanel.Transform, "LevelBarBack", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        barBack.Rect.Place(new Vector2(0f, 0f), new Vector2(210f, 12f), new Vector2(100f, 14f));
        barBack.BorderScale = 0.3f;
        var bar = UiFactory.Image(barBack.Transform, "LevelBar", ScreenPanel.Accent, type: ImageType.Filled);
        bar.Rect.Stretch();
        levels.levelBars = new Image?[] { bar };
        levels.lvlTexts = new Label?[] { level };
        levels.rankBadgeImages = new Image?[] { badge };
        levels.rankBadges = GameSprites.RankBadges;

        // Balances, top right.
        var wallet = menu.AddComponent<MarketManager>();
        wallet.moneyText = Balance(main.Transform, "Money", -16f);
        wallet.moneyText2 = Balance(main.Transform, "Emeralds", -74f);
        wallet.coinSound = menu.AddComponent<CoinSound>();

        var title = UiFactory.Label(main.Transform, "VELMORA", 72f, TextAlign.Center, ScreenPanel.Accent, "Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600f, 90f), new Vector2(0f, -22f));
        title.Bold = true;
        var subtitle = UiFactory.Label(main.Transform, "OPEN WORLD DRIVING", 20f, TextAlign.Center, ScreenPanel.Muted, "Subtitle");
        subtitle.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600f, 30f), new Vector2(0f, -108f));

        // Screens, bottom left; play, bottom right.
        var column = UiFactory.Rect(main.Transform, "MenuButtons");
        column.Place(new Vector2(0f, 0f), new Vector2(280f, 316f), new Vector2(24f, 24f));
        var entries = new (string Text, Action Open, string Name)[]
        {
            ("GARAGE", menu.GoGarageButton, "GarageButton"),
            ("PROFILE", menu.GoStatistics, "ProfileButton"),
            ("SETTINGS", menu.GoSettings, "SettingsButton"),
            ("\u2605  FOLLOW US", menu.GoGift, "FollowUsButton"),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var button = ScreenPanel.MenuButton(column.Transform, entries[i].Text, entries[i].Open, entries[i].Name);
            button.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(280f, 68f), new Vector2(0f, -i * 82f));
            button.GetComponentInChildren<Label>()!.Align = TextAlign.Center;
        }
        var play = ScreenPanel.MenuButton(main.Transform, "\u25B6  PLAY", menu.GoDrive, "PlayButton", ScreenPanel.Accent, 40f);
        play.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(320f, 110f), new Vector2(-24f, 24f));
        play.GetComponentInChildren<Label>()!.Color = new Color(0.08f, 0.08f, 0.1f);
        return main.Object;
    }

    private static Label Balance(Transform parent, string name, float y)
    {
        var pill = UiFactory.Panel(parent, name + "Panel", ScreenPanel.Backdrop);
        pill.Rect.Place(new Vector2(1f, 1f), new Vector2(250f, 50f), new Vector2(-20f, y));
        pill.BorderScale = 0.5f;
        var label = UiFactory.FillLabel(pill.Transform, "", 26f, TextAlign.Right, UiTheme.Text, 16f, name);
        label.Wrap = false;
        label.Bold = true;
        return label;
    }

    /// <summary>The shared colour panel: finish arrows, swatches, rims/calipers tabs, design and cancel buttons.</summary>
    private static SceneObject BuildColorPanel(Transform parent, MenuManager menu)
    {
        var panel = UiFactory.Panel(parent, "ColorPanel", ScreenPanel.Backdrop);
        panel.Rect.Place(new Vector2(0f, 0f), new Vector2(760f, 200f), new Vector2(24f, 24f));
        panel.BorderScale = 0.6f;

        var types = UiFactory.Rect(panel.Transform, "ColorTypePanel");
        types.Place(new Vector2(0f, 1f), new Vector2(420f, 60f), new Vector2(20f, -16f));
        var previous = ScreenPanel.MenuButton(types.Transform, "\u25C0", () => menu.changeColorType(0), "PreviousType");
        previous.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(60f, 56f), Vector2.Zero);
        var next = ScreenPanel.MenuButton(types.Transform, "\u25B6", () => menu.changeColorType(1), "NextType");
        next.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(60f, 56f), Vector2.Zero);
        var finish = UiFactory.Label(types.Transform, "GLOSSY", 28f, TextAlign.Center, UiTheme.Text, "ColorMaterial");
        finish.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(280f, 56f), Vector2.Zero);
        finish.Bold = true;
        menu.colorTypePanel = types.Object;
        menu.colorMaterial = finish;
        menu.carColor!.colorMaterial = finish;
        menu.wheelColor!.colorMaterial = finish;

        var swatches = UiFactory.Rect(panel.Transform, "PickerPanel");
        swatches.Place(new Vector2(0f, 0f), new Vector2(720f, 70f), new Vector2(20f, 20f));
        var colors = new[]
        {
            new Color(0.92f, 0.92f, 0.94f), new Color(0.08f, 0.08f, 0.09f), new Color(0.82f, 0.1f, 0.12f),
            new Color(0.96f, 0.55f, 0.1f), new Color(0.98f, 0.86f, 0.2f), new Color(0.2f, 0.7f, 0.3f),
            new Color(0.1f, 0.55f, 0.85f), new Color(0.15f, 0.2f, 0.6f), new Color(0.55f, 0.2f, 0.7f),
            new Color(0.55f, 0.57f, 0.6f),
        };
        for (var i = 0; i < colors.Length; i++)
        {
            var swatch = UiFactory.Button(swatches.Transform, "", menu.ColorPickerChanged, "Swatch " + i, colors[i]);
            swatch.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(i * 72f, 0f));
        }
        menu.pickerPanel = swatches.Object;

        var placement = UiFactory.Rect(panel.Transform, "PlacementObject");
        placement.Place(new Vector2(1f, 1f), new Vector2(280f, 56f), new Vector2(-20f, -18f));
        var rims = ScreenPanel.MenuButton(placement.Transform, "RIMS", () => menu.setPaintPlacement(0), "RimsTab", null, 20f);
        rims.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(134f, 52f), Vector2.Zero);
        var calipers = ScreenPanel.MenuButton(placement.Transform, "CALIPERS", () => menu.setPaintPlacement(1), "CalipersTab", null, 20f);
        calipers.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(134f, 52f), Vector2.Zero);
        menu.placementObject = placement.Object;
        menu.placementImage1 = rims.GetComponent<Image>();
        menu.placementImage2 = calipers.GetComponent<Image>();

        var cancel = ScreenPanel.MenuButton(panel.Transform, "CANCEL", null, "CancelButton", ScreenPanel.BackColor, 20f);
        cancel.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(160f, 52f), new Vector2(-20f, -18f));
        menu.cancelButton = cancel.Object;
        var design = ScreenPanel.MenuButton(panel.Transform, "DESIGN", null, "CustomTextureButton", null, 20f);
        design.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(120f, 52f), new Vector2(-190f, -18f));
        design.Object.SetActive(false);
        menu.customTextureButton = design.Object;
        menu.customTextureImage = design.GetComponent<Image>();
        menu.carColor.customTextureButton = design.Object;
        return panel.Object;
    }

    private static SceneObject BuildModeSelection(Transform parent, MenuManager menu)
    {
        var screen = ScreenPanel.Build(parent, "ModeSelectionPanel", "CHOOSE YOUR DRIVE", menu.GoBack, PanelPlacement.FullScreen,
            "Drive alone or meet other players online.");
        var body = screen.body!.Transform;
        var modes = new (string Title, string Text, int Multi, string Name)[]
        {
            ("SINGLE PLAYER", "The whole world to yourself, with traffic, events and challenges.", 0, "SinglePlayerButton"),
            ("ONLINE", "Join a room, race other players and show off your car.", 1, "OnlineButton"),
        };
        for (var i = 0; i < modes.Length; i++)
        {
            var multi = modes[i].Multi;
            var card = ScreenPanel.MenuButton(body, "", () => menu.StartGame(multi), modes[i].Name,
                i == 0 ? new Color(0.2f, 0.36f, 0.62f) : new Color(0.52f, 0.26f, 0.6f));
            card.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(440f, 360f), new Vector2(i == 0 ? -250f : 250f, 0f));
            var caption = UiFactory.Label(card.Transform, modes[i].Title, 40f, TextAlign.Center, UiTheme.Text, "Caption");
            caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 60f), new Vector2(0f, -110f));
            caption.Bold = true;
            var text = UiFactory.Label(card.Transform, modes[i].Text, 20f, TextAlign.Center, new Color(0.88f, 0.9f, 0.95f), "Description");
            text.Rect.Place(new Vector2(0.5f, 0f), new Vector2(380f, 110f), new Vector2(0f, 40f));
            var icon = UiFactory.Label(card.Transform, i == 0 ? "\u25B6" : "\u25CF \u25CF", 44f, TextAlign.Center, UiTheme.Text, "Icon");
            icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(200f, 60f), new Vector2(0f, -36f));
        }
        return screen.Object;
    }

    private static void BuildLobbyBody(ScreenPanel lobby, MenuManager menu)
    {
        var body = lobby.body!.Transform;
        var rooms = UiFactory.Panel(body, "RoomList", ScreenPanel.ButtonColor);
        rooms.Rect.AnchorMin = new Vector2(0f, 0f);
        rooms.Rect.AnchorMax = new Vector2(1f, 1f);
        rooms.Rect.OffsetMin = new Vector2(40f, 110f);
        rooms.Rect.OffsetMax = new Vector2(-40f, -10f);
        UiFactory.FillLabel(rooms.Transform, "No rooms to show yet.", 26f, TextAlign.Center, ScreenPanel.Muted, 20f, "EmptyText");
        var regionButton = ScreenPanel.MenuButton(body, "REGION", menu.GoServerSelection, "RegionButton");
        regionButton.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(260f, 70f), new Vector2(40f, 20f));
        var create = ScreenPanel.MenuButton(body, "CREATE ROOM", menu.GoCreateRoom, "CreateRoomButton", ScreenPanel.Accent);
        create.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(300f, 70f), new Vector2(-40f, 20f));
    }
}
