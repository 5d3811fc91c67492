using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>The neon screen. It will light the shown car's underbody in a colour and sell the neon; for now it only opens and closes.</summary>
public sealed class NeonColor : MenuScreenBase
{
    public void Enter() => Record(nameof(Enter));

    public void Exit() => Record(nameof(Exit));

    public static NeonColor BuildPanel(Transform parent) =>
        BuildScreen<NeonColor>(parent, "NeonPanel", "NEON", PanelPlacement.Card,
            "Underbody lights in any colour.");
}
