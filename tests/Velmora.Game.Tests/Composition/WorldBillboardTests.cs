using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Ads;
using Velmora.Game.Composition;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Clock;

namespace Velmora.Game.Tests.Composition;

/// <summary>The world scene's billboards as registered: a service billboard and an own one in every area.</summary>
public sealed class WorldBillboardTests : GameTest
{
    [Fact]
    public void Every_area_has_a_service_billboard_and_an_own_one_and_both_follow_the_remote_switch()
    {
        ActivatedInEarlierRun(("InGameAds", "false"));
        StartUpUntilActivated();
        GameScenes.RegisterAll();
        Scenes.Load(SceneNames.World);
        var content = SceneObject.FindFirst<WorldContent>()!;
        var switches = SceneObject.FindWithTag(SceneTags.Managers)!.GetComponent<GameParametersManager>()!;
        var own = SceneObject.FindFirst<InGameAdManager>()!;

        foreach (var area in new[] { SceneTags.City, SceneTags.Port, SceneTags.Track })
        {
            Assert.Single(content.serviceBillboards, b => WorldLayout.AreaOf(b.Transform.Position.X, b.Transform.Position.Z) == area);
            Assert.Single(content.customBillboards, b => WorldLayout.AreaOf(b.Transform.Position.X, b.Transform.Position.Z) == area);
        }
        // Service billboards are placements hidden until their creative arrives.
        foreach (var board in content.serviceBillboards)
        {
            var handler = board.GetComponent<GadsmeHandler>()!;
            Assert.Equal(board.Name, handler.placementId);
            Assert.False(handler.displayRenderer!.Enabled);
            Assert.Contains(BillboardAdService.Service.Placements, p => p.placementId == board.Name && p.Surface == handler.displayRenderer);
        }
        // The own billboards start on the scene's picture and take the game's pictures offline.
        Assert.Equal(content.customBillboards.Select(b => b.Find("Picture")!.GetComponent<SpriteRenderer>()), own.AdSpriteRenderer);
        RealTimeFrames.DrainUntil(() => own.IsDone);
        Assert.Equal(PromotionArt.Count, own.AdSprites.Count);
        Assert.All(own.AdSpriteRenderer, r => Assert.Contains(r.Sprite, own.AdSprites));

        // The scene hub's start-up chain applies the switch: off hides both kinds.
        Assert.Same(content.inGameAds, switches.inGameAds);
        Assert.Equal(content.customBillboards, switches.customBillboards);
        var routine = NewHost().Run(switches.EnableInGameAds());
        Runtime.RunUntil(() => !routine.IsRunning, 600, 0.05f);
        Assert.False(content.inGameAds!.ActiveSelf);
        Assert.All(content.customBillboards, b => Assert.False(b.ActiveSelf));
        // A hidden service billboard is no longer served.
        Assert.Empty(BillboardAdService.Service.Placements);
    }
}
