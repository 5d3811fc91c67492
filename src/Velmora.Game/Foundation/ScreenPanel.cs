using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>Where a menu screen's panel sits on the menu canvas (reference size 1280 x 720).</summary>
public enum PanelPlacement
{
    /// <summary>Covers the whole screen; the showroom behind it is not seen.</summary>
    FullScreen,
    /// <summary>A column on the right, leaving the car in view.</summary>
    Side,
    /// <summary>A strip along the bottom, leaving the car in view.</summary>
    Bottom,
    /// <summary>A box in the middle over a dimmed screen.</summary>
    Dialog,
    /// <summary>A column on the left, leaving the car in view.</summary>
    LeftSide,
    /// <summary>A small card top right: a screen whose work happens on the car and in the colour panel.</summary>
    Card,
    /// <summary>A small card top left.</summary>
    LeftCard,
}

/// <summary>
/// The frame every menu screen shares: a panel with a title bar and a back button, and a body for the
/// screen's own widgets. The panel's canvas group lets the menu fade it in and out.
/// </summary>
public sealed class ScreenPanel : Component
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.1f, 0.92f);
    public static readonly Color Accent = new(0.96f, 0.72f, 0.22f);
    public static readonly Color Muted = new(0.66f, 0.7f, 0.78f);
    public static readonly Color ButtonColor = new(0.16f, 0.19f, 0.26f, 0.96f);
    public static readonly Color BackColor = new(0.85f, 0.26f, 0.24f);

    public Label? titleLabel { get; set; }
    public Button? backButton { get; set; }

    /// <summary>The area under the title bar where the screen puts its widgets.</summary>
    public UiRect? body { get; set; }

    /// <summary>The line under the title, for a screen's one-line state or note.</summary>
    public Label? noteLabel { get; set; }

    /// <summary>
    /// Builds a screen panel under <paramref name="parent"/>; the back button runs <paramref name="onBack"/>.
    /// </summary>
    public static ScreenPanel Build(Transform parent, string name, string title, Action? onBack,
        PanelPlacement placement = PanelPlacement.Side, string note = "")
    {
        var root = UiFactory.Rect(parent, name);
        root.Stretch();
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<ScreenPanel>();

        Image frame;
        switch (placement)
        {
            case PanelPlacement.FullScreen:
                frame = UiFactory.Image(root.Transform, "Frame", new Color(0.07f, 0.08f, 0.11f));
                frame.Rect.Stretch();
                break;
            case PanelPlacement.Bottom:
                frame = UiFactory.Panel(root.Transform, "Frame", Backdrop);
                frame.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1180f, 250f), new Vector2(0f, 24f));
                break;
            case PanelPlacement.Dialog:
                var dim = UiFactory.Image(root.Transform, "Dim", new Color(0f, 0f, 0f, 0.55f));
                dim.Rect.Stretch();
                frame = UiFactory.Panel(root.Transform, "Frame", new Color(0.09f, 0.1f, 0.14f));
                frame.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(620f, 420f), Vector2.Zero);
                break;
            case PanelPlacement.Card:
                frame = UiFactory.Panel(root.Transform, "Frame", Backdrop);
                frame.Rect.Place(new Vector2(1f, 1f), new Vector2(440f, 150f), new Vector2(-24f, -24f));
                break;
            case PanelPlacement.LeftCard:
                frame = UiFactory.Panel(root.Transform, "Frame", Backdrop);
                frame.Rect.Place(new Vector2(0f, 1f), new Vector2(360f, 150f), new Vector2(24f, -24f));
                break;
            case PanelPlacement.LeftSide:
                frame = UiFactory.Panel(root.Transform, "Frame", Backdrop);
                frame.Rect.Place(new Vector2(0f, 0.5f), new Vector2(360f, 600f), new Vector2(24f, -20f));
                break;
            default:
                frame = UiFactory.Panel(root.Transform, "Frame", Backdrop);
                frame.Rect.Place(new Vector2(1f, 0.5f), new Vector2(440f, 600f), new Vector2(-24f, -20f));
                break;
        }
        frame.BorderScale = 0.6f;

        var back = UiFactory.Button(frame.Transform, "\u2190", onBack, "BackButton", BackColor);
        back.Rect().Place(new Vector2(0f, 1f), new Vector2(56f, 48f), new Vector2(16f, -14f));
        back.GetComponentInChildren<Label>()!.FontSize = 30f;
        panel.backButton = back;

        var titleLabel = UiFactory.Label(frame.Transform, title, 34f, TextAlign.Left, Accent, "Title");
        titleLabel.Rect.AnchorMin = new Vector2(0f, 1f);
        titleLabel.Rect.AnchorMax = new Vector2(1f, 1f);
        titleLabel.Rect.Pivot = new Vector2(0f, 1f);
        titleLabel.Rect.OffsetMin = new Vector2(88f, -62f);
        titleLabel.Rect.OffsetMax = new Vector2(-16f, -12f);
        titleLabel.Bold = true;
        titleLabel.Wrap = false;
        panel.titleLabel = titleLabel;

        var noteLabel = UiFactory.Label(frame.Transform, note, 18f, TextAlign.Left, Muted, "Note");
        noteLabel.Rect.AnchorMin = new Vector2(0f, 1f);
        noteLabel.Rect.AnchorMax = new Vector2(1f, 1f);
        noteLabel.Rect.OffsetMin = new Vector2(90f, -92f);
        noteLabel.Rect.OffsetMax = new Vector2(-16f, -62f);
        panel.noteLabel = noteLabel;

        var body = UiFactory.Rect(frame.Transform, "Body");
        body.Stretch();
        body.OffsetMin = new Vector2(20f, 18f);
        body.OffsetMax = new Vector2(-20f, -100f);
        panel.body = body;
        return panel;
    }

    /// <summary>A button in the screens' style.</summary>
    public static Button MenuButton(Transform parent, string text, Action? onClick, string name, Color? color = null, float fontSize = 24f)
    {
        var button = UiFactory.Button(parent, text, onClick, name, color ?? ButtonColor);
        var label = button.GetComponentInChildren<Label>()!;
        label.FontSize = fontSize;
        label.Bold = true;
        // Dark text reads better on the bright accent.
        if (color is { } c && c == Accent) label.Color = new Color(0.08f, 0.08f, 0.1f);
        return button;
    }

    /// <summary>A column of widgets filling <paramref name="parent"/> from the top.</summary>
    public static VerticalLayout Column(Transform parent, float spacing = 12f, string name = "Column")
    {
        var rect = UiFactory.Rect(parent, name);
        rect.Stretch();
        var column = rect.AddComponent<VerticalLayout>();
        column.Spacing = spacing;
        column.ControlChildWidth = true;
        column.ExpandChildWidth = true;
        column.ChildAlignment = Alignment.UpperCenter;
        return column;
    }
}

internal static class ScreenPanelExtensions
{
    public static UiRect Rect(this Button button) => button.GetComponent<UiRect>()!;
}
