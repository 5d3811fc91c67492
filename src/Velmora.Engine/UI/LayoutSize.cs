namespace Velmora.Engine.UI;

/// <summary>Sizes a layout group asks for instead of the rect's own size; <see cref="Ignore"/> leaves it out.</summary>
public sealed class LayoutSize : Component, ILayoutSource
{
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of the free space (0 none).</summary>
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }
    public bool Ignore { get; set; }
}
