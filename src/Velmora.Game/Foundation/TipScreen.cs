using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>Puts a random tip on a loading screen each time the screen is shown.</summary>
public sealed class TipScreen : Component
{
    public const string Prefix = "Tip: ";

    public ITipTexts? tipTexts { get; set; }
    public Label? tipText1 { get; set; }
    public Label? tipText2 { get; set; }

    protected override void OnEnable() => SetTip();

    /// <summary>Each present label gets its own random tip (the two may match).</summary>
    public void SetTip()
    {
        SetTip(tipText1);
        SetTip(tipText2);
    }

    private void SetTip(Label? label)
    {
        var texts = tipTexts?.texts;
        if (!label.IsAlive() || texts == null || texts.Length == 0) return;
        label!.Text = Prefix + texts[SeededRandom.Shared.Range(0, texts.Length)];
    }
}
