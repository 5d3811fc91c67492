using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

/// <summary>
/// The decal shop beside the livery editor: the catalogue and the entry being placed. Its list, prices
/// and payment are still to come; a plain strip of catalogue buttons stands in for the list.
/// </summary>
public sealed class DecalShopManager : Component
{
    /// <summary>The catalogue; an entry's catalogue id is its index.</summary>
    public List<DecalInfo> decals = new();

    /// <summary>The decal shop's close button.</summary>
    public SceneObject? decalClosePanel;
    /// <summary>The approve bar of the selected decal.</summary>
    public SceneObject? approvePanel;

    public LiveryCreator? liveryCreator;

    /// <summary>Catalogue id of the entry being placed (an index into <see cref="decals"/>); -1 for none.</summary>
    public int selectedDecal = -1;

    /// <summary>Whether the close button was last asked to show.</summary>
    public bool closePanelShown { get; private set; }

    public void SetDecalClosePanel(bool state)
    {
        closePanelShown = state;
        decalClosePanel?.SetActive(state);
    }

    /// <summary>The catalogue sprite of id <paramref name="index"/>; none outside the catalogue.</summary>
    public Sprite? GetDecal(int index) => index >= 0 && index < decals.Count ? decals[index].decalSprite : null;

    public DecalInfo? GetDecalInfo() => GetDecalInfoWithId(selectedDecal);

    public DecalInfo? GetDecalInfoWithId(int id) => id >= 0 && id < decals.Count ? decals[id] : null;

    public bool IsDecalSelected() => selectedDecal != -1;

    public void ResetDecal() => selectedDecal = -1;

    /// <summary>Shows or hides the approve bar; hiding it also forgets the entry being placed.</summary>
    public void SetApprovePanel(bool status)
    {
        approvePanel?.SetActive(status);
        if (!status) selectedDecal = -1;
    }

    /// <summary>A decal was selected in the editor (its panels are still to come).</summary>
    public void DecalSelected() { }

    /// <summary>The editor's selection was cleared: the approve bar hides.</summary>
    public void DecalCleared() => SetApprovePanel(false);

    public void EnterLiveryCreator() => DecalCleared();
}

/// <summary>
/// The list of decals a car's livery uses. The list itself is still to come: it only hides with the
/// editor, and counts the reloads it is asked for.
/// </summary>
public sealed class DecalManager : Component
{
    public SceneObject? usedDecalsPanel;

    /// <summary>Times the list was asked to reload.</summary>
    public int reloads { get; private set; }

    public void ReloadData() => reloads++;

    public void EnterLiveryCreator() { }

    public void ExitLiveryCreator() => usedDecalsPanel?.SetActive(false);
}

/// <summary>One font a text decal can take.</summary>
public readonly record struct DecalFont(string name, Font font);

/// <summary>
/// Text decals' font table. Editing a text decal is still to come; the table and giving a text mesh a
/// font of it are what the saved liveries need.
/// </summary>
public sealed class TextDecalController : Component
{
    /// <summary>The font table; a text decal's font id is an index into it.</summary>
    public List<DecalFont> decalFonts = new();

    /// <summary>The table's fonts in order.</summary>
    public IReadOnlyList<Font> Fonts => decalFonts.Select(f => f.font).ToList();

    /// <summary>Gives the text mesh font <paramref name="id"/> of the table (nothing for an id outside it).</summary>
    public void UpdateFontWithCustomText(TextMesh? text, int id)
    {
        if (text == null || id < 0 || id >= decalFonts.Count) return;
        text.Font = decalFonts[id].font;
    }
}
