namespace Velmora.Engine.UI;

/// <summary>Clips the children to this object's rect (its screen-space bounds); hidden graphic still catches pointers.</summary>
public sealed class Mask : Component
{
    public bool ShowGraphic { get; set; } = true;
    public UiRect Rect => GetComponent<UiRect>() ?? AddComponent<UiRect>();
}
