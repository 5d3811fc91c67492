using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.Characters;

/// <summary>
/// Walking: the stick moves the character along its own axes, gravity pulls it down, and "Jump" lifts it
/// off the ground (only from the ground).
/// </summary>
public sealed class LocalCharacterController : Component
{
    public const string HorizontalAxis = "Horizontal", VerticalAxis = "Vertical", JumpButton = "Jump";
    /// <summary>Vertical speed held while standing, so the capsule keeps pressing on the ground.</summary>
    public const float GroundedFallSpeed = -2f;

    public float moveSpeed = 5f;
    public float gravity = -9.81f;
    public float jumpHeight = 2f;
    public float groundCheckDistance = 0.1f;
    public CharacterController? controller;
    public CharacterAnimator? characterAnimator;
    public Vector3 playerVelocity;
    public bool isGrounded;

    /// <summary>A jump started this frame.</summary>
    public bool IsJumping { get; private set; }
    public float CurrentMoveX { get; private set; }
    public float CurrentMoveZ { get; private set; }

    /// <summary>Vertical speed a jump starts with: the speed that rises <see cref="jumpHeight"/> against gravity.</summary>
    public float JumpSpeed => MathF.Sqrt(jumpHeight * -2f * gravity);

    protected override void OnCreate()
    {
        controller ??= GetComponent<CharacterController>();
        characterAnimator ??= GetComponent<CharacterAnimator>();
    }

    protected override void OnFrame() => Step(Time.FrameDelta);

    /// <summary>One frame of movement over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        // Everything that stops a body counts as ground, the character's own capsule and triggers aside.
        isGrounded = PhysicsWorld.RayCast(Transform.Position, -Vector3.UnitY, groundCheckDistance, GroundMask, QueryTriggers.Ignore);
        characterAnimator?.SetGrounded(isGrounded);

        CurrentMoveX = Input.GetAxis(HorizontalAxis);
        CurrentMoveZ = Input.GetAxis(VerticalAxis);

        if (Input.GetButtonDown(JumpButton) && isGrounded)
        {
            playerVelocity.Y = JumpSpeed;
            IsJumping = true;
        }
        else IsJumping = false;
        characterAnimator?.SetJumping(IsJumping);

        if (!isGrounded) playerVelocity.Y += gravity * dt;
        else if (playerVelocity.Y < 0f) playerVelocity.Y = GroundedFallSpeed;

        var move = (Transform.Right * CurrentMoveX + Transform.Forward * CurrentMoveZ) * moveSpeed + playerVelocity;
        controller?.Move(move * dt);

        characterAnimator?.UpdateMovement(CurrentMoveX, CurrentMoveZ);
    }

    /// <summary>Turns the character to a yaw in degrees (upright).</summary>
    public void SetRotation(float yRotation) => Transform.Rotation = Rotation.Euler(0f, yRotation, 0f);

    private int GroundMask => PhysicsWorld.GetLayerCollisionMask(Object.Layer) & ~(1 << Content.ContentLayers.IgnoreRaycast);
}
