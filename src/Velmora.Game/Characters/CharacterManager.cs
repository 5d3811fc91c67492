using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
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
    /// <summary>The on-foot parts: the walking controller, its capsule, the animator and the character's cameras.</summary>
    public LocalCharacterController? localCharacterController;
    public CharacterController? characterController;
    public StateAnimator? animator;
    public CharacterAnimator? characterAnimator;
    public CharacterCameraManager? characterCameraManager;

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
        InstallOnFoot(manager, root, model);
        if (model.photoCamera != null)
        {
            var taker = model.photoCamera.GetComponent<CharacterPhotoTaker>() ?? model.photoCamera.AddComponent<CharacterPhotoTaker>();
            taker.shotCamera = model.photoCamera.GetComponent<Camera>();
            manager.characterPhotoTaker = taker;
        }
        return manager;
    }

    // The walking parts, all off until the character gets out of the car.
    private static void InstallOnFoot(CharacterManager manager, SceneObject root, CharacterModel model)
    {
        var capsule = root.GetComponent<CharacterController>() ?? root.AddComponent<CharacterController>();
        // The capsule reaches a little below the figure's origin (less than its skin), so the feet stand just above
        // the ground and the short ground ray from them reaches it.
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.89f, 0f);
        capsule.Enabled = false;
        var animator = root.GetComponent<StateAnimator>() ?? root.AddComponent<StateAnimator>();
        animator.UseUnscaledTime = false;
        animator.Controller = CharacterAnimator.Controller();
        animator.Enabled = false;
        var poses = root.GetComponent<CharacterAnimator>() ?? root.AddComponent<CharacterAnimator>();
        poses.animator = animator;
        poses.model = model;
        var walk = root.GetComponent<LocalCharacterController>() ?? root.AddComponent<LocalCharacterController>();
        walk.controller = capsule;
        walk.characterAnimator = poses;
        walk.Enabled = false;
        var cameras = root.GetComponent<CharacterCameraManager>() ?? root.AddComponent<CharacterCameraManager>();
        cameras.cameras = model.cameras;
        // The third-person view orbits at arm's length; the shoulder view close behind the right shoulder.
        for (var i = 0; i < model.cameras.Length; i++)
        {
            var orbit = model.cameras[i].GetComponent<TPSCamera>() ?? model.cameras[i].AddComponent<TPSCamera>();
            orbit.player = root.Transform;
            orbit.characterController = walk;
            orbit.distanceFromPlayer = i == 0 ? 2f : 1.1f;
            orbit.offset = i == 0 ? new Vector3(0f, 1.6f, 0f) : new Vector3(0.35f, 1.65f, 0f);
        }
        manager.characterController = capsule;
        manager.animator = animator;
        manager.characterAnimator = poses;
        manager.localCharacterController = walk;
        manager.characterCameraManager = cameras;
    }

    protected override void OnStart()
    {
        if (localCharacterController != null) localCharacterController.Enabled = false;
        if (characterController != null) characterController.Enabled = false;
    }

    /// <summary>
    /// In the car the seating solver holds the figure; on foot the walking controller, its capsule and the
    /// animator take over, the minimap shows the walker and the character's first camera comes on.
    /// </summary>
    public void SetInCarState(bool inCar)
    {
        isInCar = inCar;
        if (fullBodyBipedIK != null) fullBodyBipedIK.Enabled = inCar;
        if (!inCar) characterAnimator?.StandUp();
        if (localCharacterController != null)
        {
            localCharacterController.Enabled = !inCar;
            localCharacterController.playerVelocity = Vector3.Zero;
        }
        if (characterController != null) characterController.Enabled = !inCar;
        if (animator != null) animator.Enabled = !inCar;
        if (minimapItem != null) minimapItem.SetActive(!inCar);
        if (shadow != null) shadow.SetActive(!inCar);
        if (!inCar && characterCameraManager != null)
            foreach (var c in characterCameraManager.cameras)
                if (c.GetComponent<TPSCamera>() is { } orbit)
                {
                    // The view starts behind the character, level.
                    orbit.currentX = Transform.EulerAngles.Y;
                    orbit.currentY = 0f;
                }
        characterCameraManager?.ToggleCharacterCamera(!inCar);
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
