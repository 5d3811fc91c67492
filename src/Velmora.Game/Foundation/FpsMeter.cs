using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>A frame-rate label: the whole frames per second of the last frame.</summary>
public sealed class FpsMeter : Component
{
    public Label? fpsText { get; set; }

    /// <summary>The last value shown.</summary>
    public int avgFrameRate { get; private set; }

    protected override void OnFrame()
    {
        var frameTime = Time.UnscaledDelta;
        // A frame of no length has no rate; the label keeps the last one.
        if (frameTime <= 0f) return;
        var n = (int)MathF.Min(1f / frameTime, int.MaxValue);
        avgFrameRate = n;
        if (fpsText.IsAlive()) fpsText!.Text = n.ToString(CultureInfo.InvariantCulture) + " FPS";
    }
}
