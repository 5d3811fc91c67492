using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Composition;

/// <summary>
/// The first scene: the app-wide services, then the loader that moves on to the main menu, counting the
/// load in percent over the loading overlay.
/// </summary>
public static class StartScene
{
    public const string PreLoadCanvasName = "PreLoadCanvas";

    public static void Build()
    {
        new SceneObject("GameParameters").AddComponent<GameParameters>();
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("MMPScript").AddComponent<MMPScript>().Object.Persist();
        HouseAdPanel.Create();
        MainMenuScene.InstallBannerParts();
        MediationDebuggerPanel.Create();
        new SceneObject("TimeManager").AddComponent<TimeManager>();
        MusicController.Create();
        new SceneObject("FontAssetManager").AddComponent<FontAssetManager>().fontAsset = Fonts.All.ToArray();
        var overlay = LoadingScreenManager.Create(GameScenes.LoadingTips);
        CountdownTimer.Create();
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        overlay.Show();
        var canvas = UiFactory.Canvas(PreLoadCanvasName, sortOrder: 901, referenceResolution: new System.Numerics.Vector2(800f, 450f));
        PreLoadScreen.Create(canvas.Transform);
    }
}
