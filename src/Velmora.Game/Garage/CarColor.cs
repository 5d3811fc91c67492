using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The body paint screen. It will paint the shown car in a finish and colour (and the special paints),
/// open the livery editor alongside, and sell the paint through the purchase button. For now it steps
/// through the finishes and shows their names; nothing is painted or bought.
/// </summary>
public sealed class CarColor : MenuScreenBase
{
    /// <summary>The selected finish, an index into <see cref="colorNames"/>.</summary>
    public int colorType { get; set; }

    /// <summary>Display names of the body finishes (the special paints sit at 2).</summary>
    /// <summary>Body finishes, parallel to <see cref="colorNames"/>; the special paints sit at position 2.</summary>
    public List<ColorTypes> colorTypes { get; set; } = new()
    {
        new() { metallic = 0.15f, smoothness = 0.82f, gameMetallic = 0.15f, gameSmoothness = 0.82f, fresnelPower = 0f, price = 800, priceUnit = 0 },
        new() { metallic = 0.05f, smoothness = 0.18f, gameMetallic = 0.05f, gameSmoothness = 0.2f, fresnelPower = 0f, price = 1500, priceUnit = 0 },
        new() { metallic = 0.975f, smoothness = 0.8f, gameMetallic = 0.975f, gameSmoothness = 0.8f, fresnelPower = 2.5f, isSpecialColorOption = true },
        new() { metallic = 0.85f, smoothness = 0.7f, gameMetallic = 0.85f, gameSmoothness = 0.72f, fresnelPower = 0f, price = 2500, priceUnit = 0 },
        new() { metallic = 0.55f, smoothness = 0.92f, gameMetallic = 0.55f, gameSmoothness = 0.92f, fresnelPower = 1.5f, price = 15, priceUnit = 1 },
    };

    public List<string> colorNames { get; set; } = new() { "GLOSSY", "MATTE", "SPECIAL", "METALLIC", "PEARL" };

    /// <summary>Notice shown after a special paint is bought; the menu hides it on every back step.</summary>
    public SceneObject? SpecialPaintPurchased { get; set; }

    /// <summary>The menu's finish label.</summary>
    public Label? colorMaterial { get; set; }

    /// <summary>The menu's design-texture button.</summary>
    public SceneObject? customTextureButton { get; set; }

    public void Enter() => Record(nameof(Enter));

    public void Exit() => Record(nameof(Exit));

    /// <summary>Selects finish <paramref name="type"/>; <paramref name="lastType"/> is -1 from the finish buttons.</summary>
    public void colorTypeEnter(int type, int lastType)
    {
        Record(nameof(colorTypeEnter));
        colorType = type;
        if (colorMaterial != null && type >= 0 && type < colorNames.Count) colorMaterial.Text = colorNames[type];
    }

    /// <summary>Shows the design-texture button when <paramref name="state"/> is set and the car has a design (no car has one yet).</summary>
    public void UpdateCustomTexture(bool state)
    {
        Record(nameof(UpdateCustomTexture) + "(" + (state ? "true" : "false") + ")");
        customTextureButton?.SetActive(false);
    }

    /// <summary>Writes the car's missing defaults and applies its saved settings to the shown model (car number <paramref name="n"/>); for now it only records the call.</summary>
    public void Initialize(int n) => Record(nameof(Initialize) + "(" + n + ")");

    /// <summary>Lets go of the shown car's livery texture before a game start (a routine); there is none to release yet.</summary>
    public System.Collections.IEnumerator UnloadTexture()
    {
        Record(nameof(UnloadTexture));
        yield break;
    }

    public static CarColor BuildPanel(Transform parent) =>
        BuildScreen<CarColor>(parent, "BodyPaintPanel", "BODY PAINT", PanelPlacement.Card,
            "Finishes, colours and special paints.");
}
