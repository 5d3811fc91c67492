using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Ads;

/// <summary>
/// The persistent cover drawn behind the banner: a strip along the bottom of its own canvas, as tall as
/// the room the layout keeps for the banner. The first copy lives for the run; a later one removes itself.
/// </summary>
public sealed class BannerBackgroundManager : Component
{
    public const int SortOrder = 880;

    private static readonly SingleInstance<BannerBackgroundManager> Single = new();

    /// <summary>The live cover, if one was created.</summary>
    public static BannerBackgroundManager? Instance => Single.Current;

    /// <summary>The strip behind the banner.</summary>
    public Image? backgroundCover { get; set; }
    public SceneObject? backgroundCoverObject { get; set; }

    /// <summary>The scaler of the cover's canvas.</summary>
    public CanvasScaler? targetCanvasScaler { get; set; }

    protected override void OnCreate() => Single.Claim(this);

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>The cover's canvas follows the scene canvases: taller by the banner's addition while it shows.</summary>
    public void UpdateCanvasScalersForBanner(bool isVisible, float referenceHeightAddition, Vector2 baseReferenceResolution)
    {
        if (!targetCanvasScaler.IsAlive()) return;
        targetCanvasScaler!.ReferenceResolution = isVisible
            ? new Vector2(baseReferenceResolution.X, baseReferenceResolution.Y + referenceHeightAddition)
            : baseReferenceResolution;
    }

    /// <summary>The live cover, or a new one on its own canvas (kept across loads), hidden until a banner needs it.</summary>
    public static BannerBackgroundManager Create()
    {
        if (Instance.IsAlive()) return Instance!;
        var canvas = UiFactory.Canvas("BannerBackground", SortOrder, BannerUtils.referenceCanvasResolution);
        var cover = UiFactory.Image(canvas.Transform, "BannerCover", new Color(0.03f, 0.035f, 0.05f, 1f));
        cover.Rect.AnchorMin = Vector2.Zero;
        cover.Rect.AnchorMax = new Vector2(1f, 0f);
        cover.Rect.Pivot = new Vector2(0.5f, 0f);
        cover.Rect.AnchoredPosition = Vector2.Zero;
        cover.Rect.SizeDelta = Vector2.Zero;
        cover.RaycastTarget = false;
        cover.Object.SetActive(false);
        var manager = canvas.AddComponent<BannerBackgroundManager>();
        manager.backgroundCover = cover;
        manager.backgroundCoverObject = cover.Object;
        manager.targetCanvasScaler = canvas.GetComponent<CanvasScaler>();
        return manager;
    }
}
