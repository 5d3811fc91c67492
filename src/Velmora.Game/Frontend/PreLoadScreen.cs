using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>
/// The first scene's loader: loads the main menu with activation held back and counts the load from 0%
/// to 100% on its label; at 100% it shows its block, lets the blurred backgrounds go and lets the menu in.
/// </summary>
public sealed class PreLoadScreen : Component
{
    public Label? text { get; private set; }
    public BlurredImage? source1 { get; set; }
    public BlurredImage? source2 { get; set; }
    public SceneObject? block { get; set; }

    /// <summary>The menu load, once started.</summary>
    public SceneLoadOperation? loadOperation { get; private set; }

    protected override IEnumerator? OnStartRoutine()
    {
        text = GetComponent<Label>();
        return LoadMenu();
    }

    /// <summary>The label's text for a load progress: 0.9 (the engine's "ready") counts as 100%.</summary>
    public static string ProgressText(float progress) =>
        (Math.Clamp(progress / 0.9f, 0f, 1f) * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    private IEnumerator LoadMenu()
    {
        var load = loadOperation = SceneUtility.LoadSceneAsync(SceneNames.MainMenu);
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            if (text != null) text.Text = ProgressText(load.Progress);
            if (load.Progress >= 0.9f && !load.AllowActivation)
            {
                block?.SetActive(true);
                Release(source1);
                Release(source2);
                load.AllowActivation = true;
            }
            yield return null;
        }
    }

    private static void Release(BlurredImage? source)
    {
        if (source == null || !source.IsAlive) return;
        source.Enabled = false;
        source.Release();
    }

    /// <summary>The percentage label over the loading overlay, and its block; the load starts with the scene.</summary>
    public static PreLoadScreen Create(Transform parent)
    {
        var label = UiFactory.Label(parent, "0%", 44f, TextAlign.Center, ScreenPanel.Accent, "PreLoadText");
        label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 60f), new Vector2(0f, -140f));
        label.Bold = true;
        var screen = label.AddComponent<PreLoadScreen>();
        var block = UiFactory.Image(parent, "PreLoadBlock", Color.Clear);
        block.Rect.Stretch();
        block.Object.SetActive(false);
        screen.block = block.Object;
        return screen;
    }
}
