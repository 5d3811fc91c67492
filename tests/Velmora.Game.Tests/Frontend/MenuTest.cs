using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Garage;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Frontend;

/// <summary>
/// The main-menu scene as the game builds it, started, on a stepped clock, connected to an in-process
/// rooms server that is serviced every frame.
/// </summary>
public abstract class MenuTest : GameTest
{
    protected const float Frame = 0.02f;

    protected MenuManager Menu { get; }

    /// <summary>The rooms server the menu connects to, and the menu's own client of it.</summary>
    protected RoomsTestHarness Harness { get; }
    protected TestPlayer Me { get; }

    protected MenuTest() : this(ownsFirstCar: true) { }

    /// <summary>By default the player already owns car 0; a new player (none owned) lands in first-car selection.</summary>
    protected MenuTest(bool ownsFirstCar, Action? beforeBuild = null)
    {
        Harness = new RoomsTestHarness(HarnessNetwork.InMemory);
        Me = Harness.AddPlayer("Me", connect: false);
        global::Velmora.Rooms.Rooms.UseClient(Me.Client, Harness.Clock);
        global::Velmora.Rooms.Rooms.Settings = Harness.ConnectSettings() with { FixedRegion = "" };
        Runtime.FrameStarted += Harness.PumpServer;

        if (ownsFirstCar) CarShopManager.UnlockCarStatic(0);
        // A player with a chosen character and nickname: the editor does not open by itself.
        SecurePrefs.SetInt("selectedCharacter", 0);
        SecurePrefs.SetString("NickName", "Me");
        ContentRegistry.RegisterAll();
        // After the content, so a test may also replace a registered asset.
        beforeBuild?.Invoke();
        Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        Menu = MainMenuScene.Build();
        Runtime.Step(Frame);
        Assert.True(Runtime.RunUntil(() => Menu.networkConnection!.isConnected, 200, Frame), "The menu did not connect to the rooms server.");
        // The turntable's first car loads on a later frame; tests start once it stands there.
        Assert.True(Runtime.RunUntil(() => Menu.carShopManager!.isSpawned && !Menu.carShopManager.spawningCar, 50, Frame));
        Assert.True(Runtime.RunUntil(() => Menu.menuCharacterSelector!.isSpawned, 50, Frame), "The editor's characters did not load.");
    }

    public override void Dispose()
    {
        Runtime.FrameStarted -= Harness.PumpServer;
        base.Dispose();
        Harness.Dispose();
    }

    /// <summary>What every screen was asked, as "screen.operation" lines, oldest first per screen.</summary>
    protected List<string> Requests()
    {
        var screens = new (string Name, MenuScreenBase? Screen)[]
        {
            ("carColor", Menu.carColor), ("wheelColor", Menu.wheelColor), ("glassColor", Menu.glassColor),
            ("carPlate", Menu.carPlate), ("tuning", Menu.tuning), ("spoilerManager", Menu.spoilerManager),
            ("neonColor", Menu.neonColor), ("liveryCreator", Menu.liveryCreator), ("sm", Menu.sm),
            ("photoModeMenu", Menu.photoModeMenu), ("carShopManager", Menu.carShopManager), ("upgrade", Menu.upgrade),
            ("carFeatures", Menu.carFeatures), ("playerStatistics", Menu.playerStatistics),
            ("menuCharacterSelector", Menu.menuCharacterSelector), ("shopLinker", ShopLinker._instance),
        };
        return screens.SelectMany(s => s.Screen!.requests.Select(r => s.Name + "." + r)).ToList();
    }

    protected void ClearRequests()
    {
        foreach (var screen in SceneObject.FindAll<MenuScreenBase>(includeInactive: true)) screen.requests.Clear();
    }

    protected bool On(string parameter) => Menu.GetMenuBool(parameter);

    /// <summary>Every menu animator bool that is on.</summary>
    protected IEnumerable<string> MenuBoolsOn() => MenuManager.MenuParameters.Where(On);

    /// <summary>Opens the screen of <paramref name="code"/> the way a player reaches it from the main menu.</summary>
    protected void OpenFromMainMenu(float code)
    {
        foreach (var step in PathTo(code)) step(Menu);
        Assert.Equal(code, Menu.position);
    }

    private static IEnumerable<Action<MenuManager>> PathTo(float code)
    {
        Action<MenuManager> garage = m => m.GoGarage(false);
        Action<MenuManager> customize = m => m.GoCustomize();
        Action<MenuManager> drive = m => m.GoDrive();
        Action<MenuManager> lobby = m => m.StartGame(1);
        switch (code)
        {
            case MenuScreen.MainMenu: return [];
            case MenuScreen.Garage: return [garage];
            case MenuScreen.Customize: return [garage, customize];
            case MenuScreen.BodyPaint: return [garage, customize, m => m.GoColor(1)];
            case MenuScreen.Rims: return [garage, customize, m => m.GoColor(2)];
            case MenuScreen.WindowTint: return [garage, customize, m => m.GoColor(3)];
            case MenuScreen.Plates: return [garage, customize, m => m.GoColor(4)];
            case MenuScreen.Tuning: return [garage, customize, m => m.GoColor(5)];
            case MenuScreen.Spoilers: return [garage, customize, m => m.GoColor(6)];
            case MenuScreen.Neon: return [garage, customize, m => m.GoColor(7)];
            case MenuScreen.Upgrades: return [garage, m => m.GoUpgrade()];
            case MenuScreen.Settings: return [m => m.GoSettings()];
            case MenuScreen.FollowUs: return [m => m.GoGift()];
            case MenuScreen.ModeSelection: return [drive];
            case MenuScreen.Lobby: return [drive, lobby];
            case MenuScreen.RegionSelection: return [drive, lobby, m => m.GoServerSelection()];
            case MenuScreen.CreateRoom: return [drive, lobby, m => m.GoCreateRoom()];
            case MenuScreen.JoinRoom: return [drive, lobby, m => m.GoJoinRoom()];
            case MenuScreen.Statistics: return [m => m.GoStatistics()];
            case MenuScreen.CharacterEditor: return [m => m.GoStatistics(), m => m.GoEditCharacter()];
            case MenuScreen.LookMenu: return [m => m.GoLookMode()];
            case MenuScreen.PhotoMode: return [m => m.GoLookMode(), m => m.GoPhotoMode()];
            case MenuScreen.LookGarage: return [garage, m => m.GoLookMode()];
            default: throw new ArgumentOutOfRangeException(nameof(code));
        }
    }
}
