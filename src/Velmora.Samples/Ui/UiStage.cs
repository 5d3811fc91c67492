using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>
/// What every UI sample stands on: a canvas over a dark backdrop, the icon atlas for rich text, a heading and a
/// sound source for clicks.
/// </summary>
public sealed class UiStage
{
    /// <summary>The screen's clear colour behind the canvas (RGBA).</summary>
    public const uint Backdrop = 0x1B2230FF;

    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>The canvas's sound source; the samples play their clicks on it and may mute it.</summary>
    public AudioSource Sounds { get; }

    private UiStage(string canvasName)
    {
        SpriteAtlas.Default = IconAtlas.Make();
        Overlay.ClearColor = Backdrop;
        Canvas = UiFactory.Canvas(canvasName);
        Sounds = Canvas.Object.AddComponent<AudioSource>();
        Sounds.PlayOnAwake = false;
    }

    /// <summary>A canvas with a heading: the title in bold, the subtitle muted beside it.</summary>
    public static UiStage Create(string canvasName, string title, string subtitle)
    {
        var stage = new UiStage(canvasName);
        var heading = UiFactory.Label(stage.Root,
            $"<b>{RichText.Escape(title)}</b>  <size=70%><color=#9FB3C8>{RichText.Escape(subtitle)}</color></size>", 34, TextAlign.Left);
        heading.Rect.Place(new Vector2(0, 1), new Vector2(1200, 48), new Vector2(24, -14));
        return stage;
    }

    /// <summary>A rect on the canvas, placed at an anchor of the screen.</summary>
    public UiRect Area(string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var area = UiFactory.Rect(Root, name);
        area.Place(anchor, size, position);
        return area;
    }
}
