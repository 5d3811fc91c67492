/*
 * Names the game's scenes and connects each name to the code that builds it. RegisterAll sets the
 * default sprite atlas, then passes the builders to the engine as delegates. The first scene's
 * builder creates the service objects and finally the entry manager, and the menu's builder
 * receives the same tips object as the loading screen.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Content;

/// <summary>The game's scene names and their builders.</summary>
public static class GameScenes
{
    public const string First = "Start";
    public const string MainMenu = "MainMenu";
    /// <summary>
    /// The value differs from the constant's name, so refer to the scene through the constant.
    /// </summary>
    public const string World = "Game_Original";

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
        // Set ahead of the registrations, so no builder registered below can run before the atlas
        // is in place.
        SpriteAtlas.Default = GameSprites.InlineSprites;
        Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        Scenes.Register(First, BuildFirstScene);
        Scenes.Register(MainMenu, BuildMainMenu);
        ContentRegistry.RegisterAll();
        Scenes.Register(World, () => WorldBuilder.Build());
        WorldTour.Register();
    }

    /// <summary>The app-wide services, then the loader that moves on to the main menu.</summary>
    private static void BuildFirstScene()
    {
        new SceneObject("GameParameters").AddComponent<GameParameters>();
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("TimeManager").AddComponent<TimeManager>();
        MusicController.Create();
        // ToArray takes a snapshot: fonts added to Fonts.All later do not reach this component.
        new SceneObject("FontAssetManager").AddComponent<FontAssetManager>().fontAsset = Fonts.All.ToArray();
        LoadingScreenManager.Create(LoadingTips);
        CountdownTimer.Create();
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        // Stays last, so the objects created above already exist when this component is added.
        new SceneObject("EntrySceneManager").AddComponent<EntrySceneManager>();
    }

    private static void BuildMainMenu() => MenuScene.Build(LoadingTips);
}
