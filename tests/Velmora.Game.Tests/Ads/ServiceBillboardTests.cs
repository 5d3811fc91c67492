/*
 * Checks when a GadsmeHandler shows or hides its billboard, using a local service with scripted
 * answers and simulated time. Layer replaces the static BillboardAdService.Service, Billboard
 * builds the objects around a handler, and Initialize lets requests begin. Boards may be built
 * before or after Initialize, and both orders are tested. The last test leaves the service in
 * place and lets the ad manager's start-up initialise it.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Ads;
using Velmora.Game.Content;
using Velmora.Services.Ads;
using static Velmora.Game.Tests.Ads.AdLayerFixture;

namespace Velmora.Game.Tests.Ads;

/// <summary>Service billboards over the local billboard layer: hidden until their placement loads, hidden by any failure.</summary>
public sealed class ServiceBillboardTests : GameTest
{
    private const float Frame = 0.02f;

    private sealed record Board(GadsmeHandler Handler, SceneObject Cover, MeshRenderer Display)
    {
        /// <summary>
        /// Shown and Hidden are not opposites: with only the cover or only the display on, both are
        /// false, so a half-switched board fails either check.
        /// </summary>
        public bool Shown => Cover.ActiveSelf && Display.Enabled;
        public bool Hidden => !Cover.ActiveSelf && !Display.Enabled;
    }

    private static Board Billboard(string placementId)
    {
        // Activation is held back until the method returns, so the objects come alive only after
        // Install has linked the handler to its cover and display.
        using var defer = Runtime.DeferActivation();
        var root = new SceneObject(placementId);
        var cover = new SceneObject("Cover", root.Transform);
        var display = Primitives.CreateObject(PrimitiveShape.Quad, "Display", new Material(Shader.Unlit), root.Transform);
        var renderer = display.GetComponent<MeshRenderer>()!;
        return new Board(GadsmeHandler.Install(root, cover, renderer, placementId), cover, renderer);
    }

    /// <summary>A layer of the test's own: answers after <paramref name="loadDelay"/>, outcomes scripted in order.</summary>
    private static LocalBillboardService Layer(float loadDelay, params LoadOutcome[] outcomes)
    {
        var options = new LocalAdOptions();
        // The invariant culture keeps the decimal point: 0.5 must not be written as "0,5" on a
        // machine with other settings.
        options.Apply($"billboard.load={loadDelay.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        var layer = new LocalBillboardService(options);
        layer.ScriptLoads(outcomes);
        BillboardAdService.Service = layer;
        return layer;
    }

    [Fact]
    public void A_billboard_shows_only_its_own_placement_and_any_failure_hides_it()
    {
        // The outcomes follow the order in which the boards are built: the city's placement fills,
        // while port and track get no answer.
        var layer = Layer(1f, LoadOutcome.Fill, LoadOutcome.NoAnswer, LoadOutcome.NoAnswer);
        var city = Billboard("Billboard_City");
        var port = Billboard("Billboard_Port");
        var track = Billboard("Billboard_Track");
        Runtime.RunFrames(2);
        Assert.True(city.Hidden && port.Hidden && track.Hidden);

        // Nothing is asked for until the service is started.
        Runtime.RunSeconds(3, Frame);
        Assert.True(city.Hidden);
        BillboardAdService.Initialize();
        // 1.2 s is just beyond the layer's load time of 1 s.
        Runtime.RunSeconds(1.2, Frame);

        Assert.Equal(PlacementState.Loaded, layer.Placements.Single(p => p.placementId == "Billboard_City").State);
        Assert.True(city.Shown);
        Assert.True(port.Hidden);
        Assert.True(track.Hidden);
        // The creative is one of the game's promotion pictures, on the billboard's own surface.
        Assert.Same(PromotionArt.Shared(PromotionArt.IndexFor("Billboard_City")), city.Display.Material.MainTexture);

        // A placement of another billboard fails: every service billboard goes dark, this one too.
        var menu = Billboard("Billboard_Menu");
        // Scripted before time moves on, so the new menu board's request is the one that fails.
        layer.ScriptLoads(LoadOutcome.NoFill);
        Runtime.RunSeconds(1.2, Frame);
        Assert.Equal(PlacementState.Failed, layer.Placements.Single(p => p.placementId == "Billboard_Menu").State);
        // The city board goes dark although its own placement had loaded.
        Assert.True(city.Hidden);
        Assert.True(menu.Hidden);
    }

    [Fact]
    public void A_placement_answered_at_once_still_reaches_a_billboard_built_in_the_same_frame()
    {
        // With no load delay the answer can come before the new board is ready to listen, and it
        // must not be lost.
        Layer(0f, LoadOutcome.Fill);
        BillboardAdService.Initialize();
        var board = Billboard("Billboard_City");
        Runtime.RunFrames(3, Frame);
        Assert.True(board.Shown);
    }

    [Fact]
    public void A_hidden_billboard_object_is_not_served_and_is_asked_for_again_when_shown()
    {
        var layer = Layer(1f, LoadOutcome.Fill);
        BillboardAdService.Initialize();
        var board = Billboard("Billboard_City");
        // Switched off before any frame has run, so the board never gets to ask. The two seconds
        // that follow exceed the load time, and the service still has no placement.
        board.Handler.Object.SetActive(false);
        Runtime.RunSeconds(2, Frame);
        Assert.Empty(layer.Placements);

        board.Handler.Object.SetActive(true);
        Runtime.RunSeconds(1.2, Frame);
        Assert.True(board.Shown);
    }

    [Fact]
    public void The_ad_managers_start_up_starts_the_service_and_the_fill_rate_decides()
    {
        // Layer is not called here, so the fill rate has to reach the service through the shared
        // configuration.
        StartUpUntilActivated();
        Configure("billboard.fill=0");
        var board = Billboard("Billboard_City");
        StartAds();
        Runtime.RunFrames(5, Frame);

        Assert.True(BillboardAdService.Service.IsInitialized);
        Assert.Equal(PlacementState.Failed, BillboardAdService.Service.Placements.Single().State);
        Assert.True(board.Hidden);
    }
}
