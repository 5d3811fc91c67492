using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// The first scene's loader: before the first frame it starts loading the main menu straight through
/// the engine (the scene loader's flags are left alone) behind the loading overlay, which the menu
/// hides once it is up.
/// </summary>
public sealed class EntrySceneManager : Component
{
    /// <summary>The menu load, once started.</summary>
    public SceneLoadOperation? loadOperation { get; private set; }

    protected override IEnumerator? OnStartRoutine() => LoadMenu();

    private IEnumerator LoadMenu()
    {
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Show();
        loadOperation = Scenes.LoadAsync(SceneNames.MainMenu);
        yield return null;
    }
}
