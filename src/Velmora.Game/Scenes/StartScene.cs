using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;

namespace Velmora.Game.Composition;

/// <summary>The first scene: the app-wide services, then the loader that moves on to the main menu.</summary>
public static class StartScene
{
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
        LoadingScreenManager.Create(GameScenes.LoadingTips);
        CountdownTimer.Create();
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        new SceneObject("EntrySceneManager").AddComponent<EntrySceneManager>();
    }
}
