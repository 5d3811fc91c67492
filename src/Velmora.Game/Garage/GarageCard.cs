using System.Numerics;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>The garage's colour and plate screens share one card layout that only differs in height.</summary>
internal static class GarageCard
{
    /// <summary>Sizes the card's frame to <paramref name="size"/> and returns the card's body.</summary>
    public static UiRect SizedBody(ScreenPanel panel, Vector2 size)
    {
        if (panel.Object.Transform.Find("Frame")?.Object.GetComponent<UiRect>() is { } frame) frame.SizeDelta = size;
        return panel.body!;
    }
}
