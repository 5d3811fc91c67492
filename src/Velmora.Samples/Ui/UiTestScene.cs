using System.Numerics;

namespace Velmora.Samples.Ui;

/// <summary>The "ui-test" scene: every UI sample on one canvas, laid out to fit a 1280 x 720 screen.</summary>
public static class UiTestScene
{
    public const string Name = "ui-test";
    public const string Description = "every UI sample on one canvas: widgets, rich text, input and audio";

    public static void Build()
    {
        var stage = UiStage.Create("UI Test Canvas", "UI test", "widgets, rich text, input and audio");
        // First, so the blurred panel has the circles behind it and nothing else draws under them.
        Place<BlurredPanelSample>(stage, new Vector2(0, 0), new Vector2(830, 10));

        var controls = ControlSample.Panel(stage.Root, "Controls", SampleCatalog.All.OfType<ControlSample>(), stage);
        controls.Rect.Place(new Vector2(0, 1), new Vector2(ControlSample.Width, 630), new Vector2(20, -70));

        Place<RecyclingListSample>(stage, new Vector2(0, 1), new Vector2(440, -70));
        Place<ColorPickerSample>(stage, new Vector2(0, 1), new Vector2(840, -70));
        Place<RichTextSample>(stage, new Vector2(0, 1), new Vector2(840, -366));
        Place<AnimatedPanelSample>(stage, new Vector2(1, 0), new Vector2(-20, 20));
        Place<JoystickSample>(stage, new Vector2(1, 1), new Vector2(-14, -80));
    }

    private static void Place<T>(UiStage stage, Vector2 anchor, Vector2 position) where T : UiSample
    {
        var sample = SampleCatalog.Get<T>();
        sample.Build(stage.Area(sample.Name, anchor, sample.Size, position), stage);
    }
}
