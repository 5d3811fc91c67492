using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// The behaviour side of a character model: its seating solver, portrait camera, blob shadow and marker, its
/// colour slots and, once seated, the car's network view and the colours it was given.
/// </summary>
public sealed class CharacterManager : Component
{
    public CharacterModel? model;
    public FullBodyIK? fullBodyBipedIK;
    public CharacterPhotoTaker? characterPhotoTaker;
    public SceneObject? shadow;
    public SceneObject? photoCamera;
    public SceneObject? minimapItem;
    /// <summary>What draws the skin (tinted by the skin colour) and the eyes (tinted by the eye colour).</summary>
    public SceneObject[] skinRenderers = Array.Empty<SceneObject>();
    public SceneObject[] eyeRenderers = Array.Empty<SceneObject>();
    /// <summary>The car root's network view, given at seating.</summary>
    public NetworkView? photonView;
    public int skinColor;
    public int eyeColor;
    public float eyeYDelta;
    public bool isGirl;
    public Transform? leftBend;
    public Transform? rightBend;
    public bool isInCar = true;

    // One block reused for every tint (renderers keep a copy): the colours change on a player's choice, never per frame.
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>Wires a built character's parts (run on every newly built character).</summary>
    public static CharacterManager Install(SceneObject root, CharacterModel model)
    {
        var manager = root.GetComponent<CharacterManager>() ?? root.AddComponent<CharacterManager>();
        manager.model = model;
        manager.fullBodyBipedIK = model.ik;
        manager.shadow = model.shadow;
        manager.photoCamera = model.photoCamera;
        manager.minimapItem = model.minimapItem;
        manager.skinRenderers = model.skinRenderers;
        manager.eyeRenderers = model.eyeRenderers;
        manager.eyeYDelta = model.eyeYDelta;
        manager.isGirl = model.isGirl;
        manager.leftBend = model.leftBend?.Transform;
        manager.rightBend = model.rightBend?.Transform;
        if (model.photoCamera != null)
        {
            var taker = model.photoCamera.GetComponent<CharacterPhotoTaker>() ?? model.photoCamera.AddComponent<CharacterPhotoTaker>();
            taker.shotCamera = model.photoCamera.GetComponent<Camera>();
            manager.characterPhotoTaker = taker;
        }
        return manager;
    }

    /// <summary>Tints the skin with skin colour <paramref name="index"/>.</summary>
    public void SetSkinColor(int index) => Tint(skinRenderers, CharacterColors.Pick(CharacterColors.skinColors, index), MaterialNames.CharacterSkin);

    /// <summary>Tints the eyes with eye colour <paramref name="index"/>.</summary>
    public void SetEyeColor(int index) => Tint(eyeRenderers, CharacterColors.Pick(CharacterColors.eyeColors, index), MaterialNames.CharacterEyes);

    /// <summary>The mask colour a renderer of this character shows, or null when none was set.</summary>
    public static Color? MaskOf(SceneObject part)
    {
        if (part.GetComponent<Renderer>() is not { HasPropertyBlock: true } renderer) return null;
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.Sets(CharacterColors.MaskColor) ? block.GetColor(CharacterColors.MaskColor) : null;
    }

    // The figures' shaders multiply the mask into the albedo: the mask is set under its own name and the
    // drawn colour is the slot's base colour times the mask.
    private void Tint(SceneObject[] parts, Color mask, string material)
    {
        var baseColor = ContentMaterials.Get(material).Color;
        _block.Clear();
        _block.SetColor(CharacterColors.MaskColor, mask);
        _block.SetColor("_Color", new Color(baseColor.R * mask.R, baseColor.G * mask.G, baseColor.B * mask.B, baseColor.A));
        foreach (var part in parts)
            if (part.IsAlive() && part.GetComponent<Renderer>() is { } renderer) renderer.SetPropertyBlock(_block);
    }
}
