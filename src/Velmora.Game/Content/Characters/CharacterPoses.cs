using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content;

/// <summary>A pose: local rotations (Euler degrees) of named bones; bones not listed keep their rest rotation.</summary>
public sealed class Pose
{
    public Pose(string name, IReadOnlyDictionary<string, Vector3> rotations)
    {
        Name = name;
        Rotations = rotations;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, Vector3> Rotations { get; }

    public Quaternion RotationOf(string bone) =>
        Rotations.TryGetValue(bone, out var e) ? Rotation.Euler(e) : Quaternion.Identity;
}

/// <summary>A looping clip of evenly spaced poses.</summary>
public sealed class PoseClip
{
    public PoseClip(string name, float length, params Pose[] keys)
    {
        Name = name;
        Length = length;
        Keys = keys;
    }

    public string Name { get; }
    /// <summary>Seconds per loop.</summary>
    public float Length { get; }
    public IReadOnlyList<Pose> Keys { get; }

    /// <summary>The rotation of a bone at time t (seconds, looping).</summary>
    public Quaternion Sample(string bone, float t)
    {
        var phase = Maths.Repeat(t / Length, 1f) * Keys.Count;
        var i = (int)phase % Keys.Count;
        var f = phase - MathF.Floor(phase);
        var a = Keys[i].RotationOf(bone);
        var b = Keys[(i + 1) % Keys.Count].RotationOf(bone);
        return Quaternion.Slerp(a, b, f);
    }
}

/// <summary>
/// The characters' poses: standing, seated at the wheel, the walk and run cycles and the jump, for the
/// seating solver and the on-foot animation. Rotations are about each bone's own axes; a leg or arm
/// turned by a negative x swings forwards.
/// </summary>
public static class CharacterPoses
{
    public static readonly string[] BoneNames =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "UpperArmLeft", "LowerArmLeft", "HandLeft", "UpperArmRight", "LowerArmRight", "HandRight",
        "UpperLegLeft", "LowerLegLeft", "FootLeft", "UpperLegRight", "LowerLegRight", "FootRight",
    };

    public static readonly Pose Stand = new("Stand", new Dictionary<string, Vector3>
    {
        ["UpperArmLeft"] = new(0, 0, -7), ["UpperArmRight"] = new(0, 0, 7),
        ["LowerArmLeft"] = new(-8, 0, 0), ["LowerArmRight"] = new(-8, 0, 0),
    });

    public static readonly Pose Sit = new("Sit", new Dictionary<string, Vector3>
    {
        ["Spine"] = new(-10, 0, 0), ["Neck"] = new(8, 0, 0),
        ["UpperLegLeft"] = new(-84, 0, -4), ["UpperLegRight"] = new(-84, 0, 4),
        ["LowerLegLeft"] = new(72, 0, 0), ["LowerLegRight"] = new(72, 0, 0),
        ["FootLeft"] = new(8, 0, 0), ["FootRight"] = new(8, 0, 0),
        ["UpperArmLeft"] = new(-58, 0, 12), ["UpperArmRight"] = new(-58, 0, -12),
        ["LowerArmLeft"] = new(-28, 0, 0), ["LowerArmRight"] = new(-28, 0, 0),
    });

    /// <summary>The seated pose leaning back by <paramref name="recline"/> degrees (the car's seat angle).</summary>
    public static Pose SitReclined(float recline)
    {
        var rotations = new Dictionary<string, Vector3>(Sit.Rotations)
        {
            ["Spine"] = new(-recline, 0, 0),
            ["Neck"] = new(recline * 0.7f, 0, 0),
            ["UpperArmLeft"] = new(-58f - recline * 0.6f, 0, 12),
            ["UpperArmRight"] = new(-58f - recline * 0.6f, 0, -12),
        };
        return new Pose("Sit" + (int)recline, rotations);
    }

    public static readonly Pose Jump = new("Jump", new Dictionary<string, Vector3>
    {
        ["UpperLegLeft"] = new(-45, 0, 0), ["UpperLegRight"] = new(-20, 0, 0),
        ["LowerLegLeft"] = new(70, 0, 0), ["LowerLegRight"] = new(40, 0, 0),
        ["UpperArmLeft"] = new(-40, 0, -35), ["UpperArmRight"] = new(-40, 0, 35),
        ["LowerArmLeft"] = new(-40, 0, 0), ["LowerArmRight"] = new(-40, 0, 0),
    });

    public static readonly PoseClip Idle = new("Idle", 3f, Stand, Breath(1.5f), Stand, Breath(-1f));

    public static readonly PoseClip Walk = new("Walk", 1.1f,
        Stride(26f, 4f, 14f, 0f),
        Stride(0f, 30f, 0f, 4f),
        Stride(-26f, 4f, -14f, 0f),
        Stride(0f, 30f, 0f, -4f, mirrored: true));

    public static readonly PoseClip Run = new("Run", 0.7f,
        Stride(45f, 12f, 40f, 4f, lean: 12f, elbow: -75f),
        Stride(0f, 95f, 0f, 8f, lean: 12f, elbow: -75f),
        Stride(-45f, 12f, -40f, 4f, lean: 12f, elbow: -75f),
        Stride(0f, 95f, 0f, -8f, lean: 12f, elbow: -75f, mirrored: true));

    public static IReadOnlyList<PoseClip> Clips => new[] { Idle, Walk, Run };
    public static IReadOnlyList<Pose> Poses => new[] { Stand, Sit, Jump };

    /// <summary>Applies a pose to a built character.</summary>
    public static void Apply(CharacterModel character, Pose pose)
    {
        foreach (var bone in character.Bones)
            bone.Transform.LocalRotation = pose.RotationOf(bone.Name);
    }

    /// <summary>Applies a clip at time t to a built character.</summary>
    public static void Apply(CharacterModel character, PoseClip clip, float t)
    {
        foreach (var bone in character.Bones)
            bone.Transform.LocalRotation = clip.Sample(bone.Name, t);
    }

    private static Pose Breath(float chest) => new("Breath", new Dictionary<string, Vector3>
    {
        ["Chest"] = new(-chest, 0, 0),
        ["UpperArmLeft"] = new(0, 0, -7 - chest), ["UpperArmRight"] = new(0, 0, 7 + chest),
        ["LowerArmLeft"] = new(-8, 0, 0), ["LowerArmRight"] = new(-8, 0, 0),
    });

    /// <summary>
    /// One key of a stride: <paramref name="leftLeg"/> is the left thigh's forward swing in degrees (the
    /// right one swings the other way), the arms swing against the legs.
    /// </summary>
    private static Pose Stride(float leftLeg, float kneeBend, float armSwing, float hipRoll, float lean = 3f, float elbow = -20f, bool mirrored = false)
    {
        var leftKnee = leftLeg < 0 || (leftLeg == 0 && !mirrored) ? kneeBend : 6f;
        var rightKnee = leftLeg > 0 || (leftLeg == 0 && mirrored) ? kneeBend : 6f;
        return new Pose("Stride", new Dictionary<string, Vector3>
        {
            ["Hips"] = new(0, hipRoll, 0),
            ["Spine"] = new(lean, -hipRoll * 1.5f, 0),
            ["UpperLegLeft"] = new(-leftLeg, 0, 0),
            ["UpperLegRight"] = new(leftLeg, 0, 0),
            ["LowerLegLeft"] = new(leftKnee, 0, 0),
            ["LowerLegRight"] = new(rightKnee, 0, 0),
            ["UpperArmLeft"] = new(armSwing, 0, -7),
            ["UpperArmRight"] = new(-armSwing, 0, 7),
            ["LowerArmLeft"] = new(elbow, 0, 0),
            ["LowerArmRight"] = new(elbow, 0, 0),
        });
    }
}
