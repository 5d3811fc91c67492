using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.World;

/// <summary>
/// What a map shows: a top-down view centred on this object's position, turned to its heading, with
/// <see cref="FieldOfView"/> metres from the bottom to the top of the view. With a target it follows that
/// object (and turns with it when <see cref="RotateWithTarget"/> is set). Switching it off blanks its map.
/// </summary>
public sealed class MinimapCamera : Component
{
    private float _fov = 240f;

    /// <summary>Metres of the world from the bottom to the top of the map.</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 10f, 10000f) : _fov;
    }

    /// <summary>The map's size in pixels, as last set.</summary>
    public Vector2 Resolution { get; private set; } = new(512f, 512f);

    /// <summary>The object the map follows; when not set, the route service's starting point (the player's car).</summary>
    public Transform? Target { get; set; }
    public bool RotateWithTarget { get; set; } = true;
    /// <summary>Whether a camera without a target follows the route service's starting point.</summary>
    public bool FollowRouteStart { get; set; } = true;

    /// <summary>Sets the map's pixel size from an aspect ratio (width / height) and a height.</summary>
    public void SetResolution(float aspect, int height)
    {
        if (height <= 0 || !float.IsFinite(aspect) || aspect <= 0f) return;
        Resolution = new Vector2(MathF.Round(height * aspect), height);
    }

    /// <summary>The map's centre on the ground (x, z).</summary>
    public Vector2 Centre => new(Transform.Position.X, Transform.Position.Z);

    /// <summary>Heading of the map's up direction, in radians from +z towards +x.</summary>
    public float Heading
    {
        get
        {
            var f = Transform.Forward;
            return f.X * f.X + f.Z * f.Z < 1e-8f ? 0f : MathF.Atan2(f.X, f.Z);
        }
    }

    public bool Shows => IsAlive && IsActiveAndEnabled;

    protected override void OnLateFrame() => Follow();

    /// <summary>Moves to the target now (the map also follows it every frame).</summary>
    public void Follow()
    {
        var target = Target ?? (FollowRouteStart ? MinimapRoutes.Instance?.startingPoint : null);
        if (target == null || !target.Object.IsAlive) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        if (!RotateWithTarget) return;
        var f = target.Forward;
        if (f.X * f.X + f.Z * f.Z > 1e-6f) Transform.Rotation = Velmora.Engine.Rotation.Euler(0f, MathF.Atan2(f.X, f.Z) * Velmora.Engine.Rotation.Rad2Deg, 0f);
    }
}
