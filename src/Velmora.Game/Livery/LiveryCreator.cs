using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Livery;

/// <summary>
/// The livery editor beside the body paint screen. It will place, move and colour decals on the shown
/// car's paint and save the livery per car; for now it only opens and closes with the paint screen.
/// </summary>
public sealed class LiveryCreator : MenuScreenBase
{
    public void EnterLiveryCreator() => Record(nameof(EnterLiveryCreator));

    public void ExitLiveryCreator() => Record(nameof(ExitLiveryCreator));

    public static LiveryCreator BuildPanel(Transform parent) =>
        BuildScreen<LiveryCreator>(parent, "LiveryPanel", "LIVERY", PanelPlacement.LeftCard,
            "Decals and text on your paint.");
}
