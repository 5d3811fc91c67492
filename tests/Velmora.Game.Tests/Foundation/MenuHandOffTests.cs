/*
 * Checks how the hub that outlives scene loads takes over the main menu's references, drops them
 * in other scenes, and asks for the special pop-up once per run. RegisterMenu stores a builder
 * that runs at each load of the menu and refills the shared _menu. Tests register the scene and
 * create the hub first, then load the menu, and compare the hub's references with _menu. Pop-up
 * tests also let time run, because the request comes with a delay.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Garage;

namespace Velmora.Game.Tests.Foundation;

public class MenuHandOffTests : GameTest
{
    private const float Frame = 0.1f;

    /// <summary>What the main-menu scene built in the last load.</summary>
    private sealed class MenuScene
    {
        public PopUpManager? PopUps;
        public MenuManager? Menu;
        public CarShopManager? Shop;
        public SceneObject? Overlay;
    }

    /// <summary>
    /// Overwritten by each menu load that builds a reference hub, so after a second load it holds
    /// the new objects, not those of the first.
    /// </summary>
    private readonly MenuScene _menu = new();

    public MenuHandOffTests()
    {
        Scenes.Register(SceneNames.World, () => new SceneObject("world"));
    }

    /// <summary>Registers a main menu with (or without) its reference hub.</summary>
    private void RegisterMenu(bool withHub = true, bool withPopUps = true)
    {
        Scenes.Register(SceneNames.MainMenu, () =>
        {
            // Leaves the scene empty, and _menu keeps its earlier values.
            if (!withHub) return;
            var hubObject = new SceneObject("references") { Tag = SceneTags.MenuRewardedReferenceManager };
            var references = hubObject.AddComponent<MenuRewardedReferenceManager>();
            _menu.PopUps = withPopUps ? new SceneObject("popups").AddComponent<PopUpManager>() : null;
            _menu.Menu = new SceneObject("menu").AddComponent<MenuManager>();
            _menu.Shop = new SceneObject("shop").AddComponent<CarShopManager>();
            _menu.Overlay = new SceneObject("overlay");
            references.popUpManager = _menu.PopUps;
            references.menuManager = _menu.Menu;
            references.carShopManager = _menu.Shop;
            references.loadingScreenForNavigation = _menu.Overlay;
        });
    }

    /// <summary>
    /// Values of -1 and below switch the pop-up off. -0.5 still asks, so being negative is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("-1", false)]
    [InlineData("-1.5", false)]
    [InlineData("0", true)]
    [InlineData("1", true)]
    [InlineData("-0.5", true)]
    public void The_first_menu_load_asks_for_the_weekend_pop_up_unless_switched_off(string showSpecial, bool asks)
    {
        ActivatedInEarlierRun(("ShowSpecialPopUp", showSpecial), ("WeekendPopupTitle", "2x weekend"));
        RegisterMenu();
        var hub = CreateHub();
        Scenes.Load(SceneNames.MainMenu);
        Assert.Same(_menu.PopUps, hub.popUpManager);
        Assert.False(hub.appOpen);

        // The request must come between 0.9 and 1.1 seconds after the load; the two runs check
        // just before and just after.
        Runtime.RunSeconds(0.9, Frame);
        Assert.False(_menu.PopUps!.shouldShowSpecialPopUp); // still behind the gate
        Runtime.RunSeconds(0.2, Frame);

        Assert.Equal(asks, _menu.PopUps.shouldShowSpecialPopUp);
        Assert.Equal(asks ? "2x weekend" : "", _menu.PopUps.specialPopUpTitle);
    }

    [Fact]
    public void Later_menu_loads_of_the_run_do_not_ask_again_and_other_scenes_drop_the_references()
    {
        ActivatedInEarlierRun(("ShowSpecialPopUp", "1"), ("WeekendPopupTitle", "Double money"));
        RegisterMenu();
        var hub = CreateHub();
        Scenes.Load(SceneNames.MainMenu);
        Runtime.RunSeconds(2, Frame);
        Assert.True(_menu.PopUps!.shouldShowSpecialPopUp);

        Scenes.Load(SceneNames.World);
        Assert.Null(hub.popUpManager);
        Assert.Null(hub.loadingScreenForNavigation);

        Scenes.Load(SceneNames.MainMenu);
        Assert.Same(_menu.PopUps, hub.popUpManager);
        Runtime.RunSeconds(2, Frame);
        // This is the pop-up manager built by the second load, whose flag starts out false. A
        // repeated request would have raised it within the two seconds.
        Assert.False(_menu.PopUps.shouldShowSpecialPopUp);
    }

    [Fact]
    public void Without_a_pop_up_manager_the_request_only_warns()
    {
        ActivatedInEarlierRun(("ShowSpecialPopUp", "1"));
        RegisterMenu(withPopUps: false);
        CreateHub();
        Scenes.Load(SceneNames.MainMenu);
        Runtime.RunSeconds(2, Frame);
        Assert.Contains("PopUpManager not found, cannot trigger special popup", Logs.Warnings);
    }

    [Fact]
    public void A_menu_without_its_reference_hub_leaves_the_references_empty()
    {
        RegisterMenu(withHub: false);
        var hub = CreateHub();
        Scenes.Load(SceneNames.MainMenu);
        Assert.Null(hub.popUpManager);
        // The flag has to be down after the load even though no menu references were found.
        Assert.False(hub.appOpen);
    }

    /// <summary>
    /// The order matters: a look-up with the flag down gives null, and that null must not be
    /// remembered, since the next one with the flag up has to find the managers. Once found, the
    /// menu manager is returned even with the flag down, until another scene is loaded.
    /// </summary>
    [Fact]
    public void Menu_look_ups_work_only_while_the_menu_is_shown_and_are_cached()
    {
        RegisterMenu();
        var hub = CreateHub();
        Scenes.Load(SceneNames.MainMenu);
        // The menu's manager raises the flag on creation; the look-ups must follow the flag, not the scene.
        Assert.True(IsMenuOrNot.IsMenu);
        IsMenuOrNot.IsMenu = false;

        Assert.Null(hub.GetMenuManager());
        Assert.Null(hub.GetCarShopManager());

        IsMenuOrNot.IsMenu = true;
        Assert.Same(_menu.Menu, hub.GetMenuManager());
        Assert.Same(_menu.Shop, hub.GetCarShopManager());

        IsMenuOrNot.IsMenu = false;
        Assert.Same(_menu.Menu, hub.GetMenuManager());

        Scenes.Load(SceneNames.World);
        Assert.Null(hub.GetMenuManager());
    }

    /// <summary>
    /// Three of the targets warn when there is no menu, while navigating to a garage car stays
    /// silent.
    /// </summary>
    [Theory]
    [InlineData("garage", "MenuManager not found, cannot navigate to garage")]
    [InlineData("upgrade", "MenuManager not found, cannot navigate to upgrade")]
    [InlineData("customization", "MenuManager not found, cannot navigate to customization")]
    [InlineData("car", null)]
    public void Navigation_without_the_menu_warns(string target, string? warning)
    {
        var hub = CreateHub();
        // Removes anything logged while the hub was created, so the checks see only what the
        // navigation call writes.
        Logs.Clear();
        switch (target)
        {
            case "garage": hub.NavigateToGarage(); break;
            case "upgrade": hub.NavigateToUpgrade(); break;
            case "customization": hub.NavigateToCustomization(4); break;
            default: hub.NavigateToGarageWithCar(3); break;
        }
        if (warning == null) Assert.Empty(Logs.Warnings);
        else Assert.Equal(warning, Assert.Single(Logs.Warnings));
    }

    [Fact]
    public void The_navigation_overlay_is_hidden_when_known()
    {
        RegisterMenu();
        var hub = CreateHub();
        // No menu has been loaded yet, so the hub knows no overlay and the call must pass without
        // an exception. The same call hides it once the menu is there.
        hub.SetLoadingOverlayInactive();
        Scenes.Load(SceneNames.MainMenu);
        Assert.True(_menu.Overlay!.ActiveSelf);
        hub.SetLoadingOverlayInactive();
        Assert.False(_menu.Overlay.ActiveSelf);
    }
}
