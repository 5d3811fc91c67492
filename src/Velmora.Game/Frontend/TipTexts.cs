namespace Velmora.Game.Frontend;

/// <summary>The tips that loading screens draw from.</summary>
public sealed class TipTexts
{
    public TipTexts(params string[] texts) => this.texts = texts;

    public string[] texts { get; set; }
}
