using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Composition;

// The composition folder is Scenes/, its namespace Composition: a namespace named Scenes would hide the
// engine's Scenes class from every game folder.

/// <summary>Registers the game's scenes and templates with the engine; the scenes are composed here, at the top.</summary>
public static class GameScenes
{
    /// <summary>The tips of the loading screens.</summary>
    public static TipTexts LoadingTips { get; } = new(
        "Drift through corners to fill your wallet faster.",
        "Hidden keys are scattered around the city. Find them all!",
        "Fill up at a fuel station before your tank runs dry.",
        "Jump off ramps for bonus money and experience.",
        "Paint, rims, neon and plates wait for you in the garage.",
        "Challenge other players to drag and drift races in online rooms.",
        "Pass traffic closely for a near-miss bonus.");

    /// <summary>Registers every scene and template of the game with the engine.</summary>
    public static void RegisterAll()
    {
        SpriteAtlas.Default = GameSprites.InlineSprites;
        Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        Scenes.Register(SceneNames.First, StartScene.Build);
        Scenes.Register(SceneNames.MainMenu, () => MainMenuScene.Build());
        ContentRegistry.RegisterAll();
        Scenes.Register(SceneNames.World, WorldScene.Build);
        WorldTour.Register();
        Velmora.Game.World.WorldTrafficScene.Register();
        ChatRoomScene.Register();
        RaceStartScene.Register();
        ScoringShowcaseScene.Register();
        SkidShowcaseScene.Register();
        TaxiRideScene.Register();
        ChallengeRunScenes.Register();
    }
}
