using Velmora.Engine;

namespace Velmora.Game.Livery;

/// <summary>The decal shop beside the livery editor. The shop is still to come; its close button already follows the paint screen.</summary>
public sealed class DecalShopManager : Component
{
    /// <summary>The decal shop's close button.</summary>
    public SceneObject? decalClosePanel;

    /// <summary>Whether the close button was last asked to show.</summary>
    public bool closePanelShown { get; private set; }

    public void SetDecalClosePanel(bool state)
    {
        closePanelShown = state;
        decalClosePanel?.SetActive(state);
    }
}

/// <summary>The list of decals a car's livery uses. Decals are still to come: there is nothing to reload yet.</summary>
public sealed class DecalManager : Component
{
    /// <summary>Times the list was asked to reload after a purchase.</summary>
    public int reloads { get; private set; }

    public void ReloadData() => reloads++;
}
