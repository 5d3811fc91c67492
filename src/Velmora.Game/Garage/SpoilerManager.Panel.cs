using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

public sealed partial class SpoilerManager
{
    private const float EntryWidth = 170f;

    /// <summary>The list along the bottom: "SpoilerEntry 0" stock, "SpoilerEntry 1" none, "SpoilerEntry k + 2" catalogue spoiler k.</summary>
    public static SpoilerManager BuildPanel(Transform parent)
    {
        // The screen keeps running while its panel is hidden: leaving it fits the saved spoiler back,
        // and a preview may still be loading. So it sits on an always-active holder above the panel.
        var holder = UiFactory.Rect(parent, "Spoilers");
        holder.Stretch();
        var screen = holder.AddComponent<SpoilerManager>();
        screen.panel = ScreenPanel.Build(holder.Transform, "SpoilerPanel", "SPOILERS", () => screen.menuManager?.GoBack(), PanelPlacement.Card,
            "Rear wings for every style.");
        screen.defaultSprite = UiSprites.Rounded;
        screen.selectedSprite = CarShopManager.SelectedEntrySprite;

        var list = UiFactory.ScrollView(screen.panel!.Object.Transform, vertical: false, horizontal: true, name: "SpoilerList", background: ScreenPanel.Backdrop);
        var rect = list.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.OffsetMin = new Vector2(0f, 12f);
        rect.OffsetMax = new Vector2(-330f, 150f);
        list.Movement = ScrollMovement.Elastic;
        screen.spoilerRect = list;

        var names = new List<string> { "STOCK", "NONE" };
        names.AddRange(SpoilerMeshes.CatalogueNames.Select(n => n.ToUpperInvariant()));
        var content = CarShopManager.StripContent(list, names.Count, EntryWidth);
        for (var e = 0; e < names.Count; e++)
        {
            var id = e - 2;
            var (button, image, name) = CarShopManager.StripCard(content, e, EntryWidth, names[e], () => screen.ShopSpoiler(id),
                "SpoilerEntry " + e, screen.defaultSprite);
            var info = CarShopManager.StripInfo(button, "", EntryWidth);
            screen.spoilerRectElements.Add(new CarRectElement { rectCars = image, rectCarsImage = image, carImages = name, InfoText = info });
        }
        return screen;
    }
}
