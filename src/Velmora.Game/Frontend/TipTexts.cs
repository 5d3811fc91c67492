using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>The tips that loading screens draw from.</summary>
public sealed class TipTexts : ITipTexts
{
    public TipTexts(params string[] texts) => this.texts = texts;

    public string[] texts { get; set; }
}
