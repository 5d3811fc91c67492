using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Characters;

/// <summary>
/// The on-foot orbit camera: a mouse drag (or a swipe) that did not start on the on-screen controls turns it
/// around the character and tilts it within limits; the character faces where the camera looks.
/// </summary>
public sealed class TPSCamera : Component
{
    /// <summary>How far above the character's feet the camera looks.</summary>
    public const float LookHeight = 1.5f;

    public Transform? player;
    public LocalCharacterController? characterController;
    public Vector3 offset;
    public float mouseSensitivity = 5f;
    public float distanceFromPlayer = 2f;
    public float minYAngle = -35f;
    public float maxYAngle = 60f;
    public float currentX;
    public float currentY;

    protected override void OnFrame()
    {
        // A bare pointer crossing the screen on its way to a button must not spin the view.
        TouchIgnoreDetector.Track();
        if (!Input.GetMouseButton(MouseButton.Left) || TouchIgnoreDetector.Ignores(Input.MouseFingerId)) return;
        Turn(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
    }

    /// <summary>Turns by one frame's mouse axes.</summary>
    public void Turn(float mouseX, float mouseY)
    {
        currentX += mouseX * mouseSensitivity;
        currentY = Math.Clamp(currentY - mouseY * mouseSensitivity, minYAngle, maxYAngle);
    }

    protected override void OnLateFrame() => Place();

    /// <summary>Puts the camera behind the character at the current angles and turns the character with it.</summary>
    public void Place()
    {
        if (player == null || !player.Object.IsAlive) return;
        // The character first: the camera may hang under it, and turning it afterwards would swing the camera.
        characterController?.SetRotation(currentX);
        var rotation = Rotation.Euler(currentY, currentX, 0f);
        Transform.Position = player.Position + Vector3.Transform(new Vector3(0f, 0f, -distanceFromPlayer), rotation) + offset;
        Transform.LookAt(player.Position + Vector3.UnitY * LookHeight);
    }
}
