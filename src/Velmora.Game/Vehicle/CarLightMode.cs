using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's lights and light button. The garage reads its lamp parts to light the showroom car; the
/// light switching itself comes with the driving HUD.
/// </summary>
public sealed class CarLightMode : Component
{
    public Velmora.Engine.UI.Image? lightButtonImage;
    public Color lightOffColor;
    public Color lightOnColor;

    /// <summary>An animator with the boolean "LightOpen" for pop-up lamps (may be absent).</summary>
    public Velmora.Engine.UI.StateAnimator? lightAnimator;
    /// <summary>Light objects whose first child is the unlit variant, for lamps without renderers of their own.</summary>
    public SceneObject?[] lightList = Array.Empty<SceneObject?>();
    /// <summary>The head lamps' surfaces.</summary>
    public Renderer?[] renderer = Array.Empty<Renderer?>();
    /// <summary>The lit lamp material (may be absent).</summary>
    public Material? lightMat;
    /// <summary>Further lamp surfaces that take the lit material too.</summary>
    public Renderer?[] optionalLight = Array.Empty<Renderer?>();
}
