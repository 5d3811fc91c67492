using System.Numerics;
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
        SpriteAtlas.Default = GameSprites.InlineSprites;
        Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        Scenes.Register(First, BuildFirstScene);
        Scenes.Register(MainMenu, BuildMainMenu);
        ContentRegistry.RegisterAll();
        Scenes.Register(World, () => WorldBuilder.Build());
        WorldTour.Register();
        Velmora.Game.World.WorldTrafficScene.Register();
    }

    /// <summary>The app-wide services, then the loader that moves on to the main menu.</summary>
    private static void BuildFirstScene()
    {
        new SceneObject("GameParameters").AddComponent<GameParameters>();
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("TimeManager").AddComponent<TimeManager>();
        MusicController.Create();
        new SceneObject("FontAssetManager").AddComponent<FontAssetManager>().fontAsset = Fonts.All.ToArray();
        LoadingScreenManager.Create(LoadingTips);
        CountdownTimer.Create();
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        new SceneObject("EntrySceneManager").AddComponent<EntrySceneManager>();
    }

    private static void BuildMainMenu()
    {
        // The overlay is asked for before the menu exists: the menu's flag must be the last word.
        LoadingScreenManager.Create(LoadingTips);
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        new SceneObject("PersistentData").AddComponent<PersistentData>();
        var menu = new SceneObject("Menu");
        menu.AddComponent<MenuManager>();
        MenuPlaceholder.Build(menu);
    }
}

/// <summary>
/// Stands in for the main menu until the front end exists: the title, the wallet's balances and the
/// player's level with the rank badge. It takes the loading overlay down once the menu has started.
/// </summary>
public sealed class MenuPlaceholder : Component
{
    /// <summary>Builds the placeholder's screen, wallet and level display on the menu object.</summary>
    public static MenuPlaceholder Build(SceneObject menu)
    {
        var canvas = UiFactory.Canvas("MenuCanvas");
        var background = UiFactory.Image(canvas.Transform, "Background", new Color(0.09f, 0.11f, 0.16f));
        background.Rect.Stretch();
        var title = UiFactory.Label(canvas.Transform, "VELMORA", 96f, TextAlign.Center, new Color(0.95f, 0.76f, 0.31f), "Title");
        title.Rect.SizeDelta = new Vector2(900f, 130f);
        title.Rect.AnchoredPosition = new Vector2(0f, 60f);
        title.Bold = true;
        var subtitle = UiFactory.Label(canvas.Transform, "Main menu", 34f, TextAlign.Center, UiTheme.Text, "Subtitle");
        subtitle.Rect.SizeDelta = new Vector2(600f, 50f);
        subtitle.Rect.AnchoredPosition = new Vector2(0f, -40f);

        var wallet = menu.AddComponent<MarketManager>();
        wallet.moneyText = Balance(canvas.Transform, "Money", -24f);
        wallet.moneyText2 = Balance(canvas.Transform, "Emeralds", -70f);
        wallet.coinSound = menu.AddComponent<CoinSound>();

        var levels = menu.AddComponent<LevelManager>();
        var badge = UiFactory.Image(canvas.Transform, "RankBadge", Color.White);
        badge.Rect.Place(new Vector2(0f, 1f), new Vector2(72f, 72f), new Vector2(24f, -20f));
        var level = UiFactory.Label(canvas.Transform, "", 30f, TextAlign.Left, UiTheme.Text, "Level");
        level.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 40f), new Vector2(108f, -22f));
        level.Bold = true;
        var barBack = UiFactory.Image(canvas.Transform, "LevelBarBack", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        barBack.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 14f), new Vector2(108f, -70f));
        barBack.BorderScale = 0.3f;
        var bar = UiFactory.Image(barBack.Transform, "LevelBar", UiTheme.Accent, type: ImageType.Filled);
        bar.Rect.Stretch();
        levels.levelBars = new Image?[] { bar };
        levels.lvlTexts = new Label?[] { level };
        levels.rankBadgeImages = new Image?[] { badge };
        levels.rankBadges = GameSprites.RankBadges;

        return menu.AddComponent<MenuPlaceholder>();
    }

    private static Label Balance(Transform parent, string name, float y)
    {
        var label = UiFactory.Label(parent, "", 30f, TextAlign.Right, UiTheme.Text, name);
        label.Rect.Place(new Vector2(1f, 1f), new Vector2(320f, 40f), new Vector2(-24f, y));
        label.Wrap = false;
        return label;
    }

    protected override void OnStart()
    {
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Hide();
    }
}
