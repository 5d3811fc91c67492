/*
 * Builds a character as a tree of scene objects, one per joint, each drawing a simple mesh. Build
 * makes the root, stacks the torso joints upwards from the hips, lets BuildHead fill the head,
 * then mirrors one arm and one leg for both sides. Bone creates each child and the mesh helpers
 * shape what it draws, relative to its joint. References are stored on the CharacterModel as they
 * are made, so WireSolver comes last, once the bones it reads exist. CharacterPoses finds
 * rotations by object name, so the strings given to Bone must match its keys.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content;

/// <summary>
/// The map of a built character: its bones (an object per joint, each drawing its own limb), the colour
/// slots, the seating helpers and the on-foot extras. Copies point at their own parts.
/// </summary>
public sealed class CharacterModel : Component
{
    /// <summary>
    /// Zero-based index into CharacterBuilder.Looks; the address number is one higher, so index 0
    /// is "Character1".
    /// </summary>
    public int characterIndex;
    public bool isGirl;
    /// <summary>Height of the eyes above the head bone, for the editor's close-up.</summary>
    public float eyeYDelta;
    /// <summary>
    /// Each joint here is the parent of the next, so turning one carries everything after it. They
    /// are null until Build fills them.
    /// </summary>
    public SceneObject? hips, spine, chest, neck, head;
    /// <summary>
    /// Both arms hang from the chest, so they follow the spine and chest but not the neck.
    /// </summary>
    public SceneObject? upperArmLeft, lowerArmLeft, handLeft, upperArmRight, lowerArmRight, handRight;
    /// <summary>
    /// Both legs hang from the hips and are unaffected by a spine rotation.
    /// </summary>
    public SceneObject? upperLegLeft, lowerLegLeft, footLeft, upperLegRight, lowerLegRight, footRight;
    /// <summary>Knee bend goals for the seating solver: ahead of and above the hips, where seated knees point.</summary>
    public SceneObject? leftBend, rightBend;
    /// <summary>The seating solver, wired to the bones; off until the figure is seated.</summary>
    public FullBodyIK? ik;
    /// <summary>Blob shadow shown on foot.</summary>
    public SceneObject? shadow;
    /// <summary>
    /// Portrait camera in front of the face, looking back at it; built inactive.
    /// </summary>
    public SceneObject? photoCamera;
    /// <summary>
    /// Marker disc high above the figure on the minimap layer; built inactive.
    /// </summary>
    public SceneObject? minimapItem;
    /// <summary>The on-foot cameras: third person first, then a closer shoulder view.</summary>
    public SceneObject[] cameras = Array.Empty<SceneObject>();
    /// <summary>Every object that draws skin (tinted by the skin colour) and the eyes (tinted by the eye colour).</summary>
    public SceneObject[] skinRenderers = Array.Empty<SceneObject>();
    public SceneObject[] eyeRenderers = Array.Empty<SceneObject>();

    /// <summary>
    /// The joints a pose may rotate, in the same order as CharacterPoses.BoneNames. Hair, eyes,
    /// nose and the bend goals are left out, so applying a pose never resets them. Joints not yet
    /// assigned are skipped, and each read makes a new sequence.
    /// </summary>
    public IEnumerable<SceneObject> Bones => new[]
    {
        hips, spine, chest, neck, head, upperArmLeft, lowerArmLeft, handLeft, upperArmRight, lowerArmRight, handRight,
        upperLegLeft, lowerLegLeft, footLeft, upperLegRight, lowerLegRight, footRight,
    }.Where(b => b != null)!;
}

/// <summary>The figure of one of the four characters.</summary>
public sealed record CharacterLook(bool Female, float Height, Color Shirt, Color Trousers, Color Shoes, Color Hair, bool LongHair, bool Jacket);

/// <summary>
/// Builds the four characters as simple articulated figures: a hierarchy of joints (hips, spine, chest,
/// neck, head; shoulder, elbow and wrist; hip, knee and ankle) in a standing pose, origin between the feet.
/// </summary>
public static class CharacterBuilder
{
    /// <summary>
    /// Must equal the length of Looks: ContentRegistry registers one template for each index below
    /// it, and Build uses that index on Looks directly.
    /// </summary>
    public const int Count = 4;
    /// <summary>Hip-joint height of the standing figures (the seat places the pelvis this high above the character's origin).</summary>
    public const float HipHeight = 0.93f;

    /// <summary>
    /// Serves both as the template address and as the root object's name, so registration and
    /// building must go through it.
    /// </summary>
    public static string Address(int characterIndex) => "Character" + (characterIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Characters 0 and 2 are male, 1 and 3 female.</summary>
    public static readonly CharacterLook[] Looks =
    {
        new(false, 1.78f, Color.FromRgba32(0x2F5D8CFF), Color.FromRgba32(0x2B2B33FF), Color.FromRgba32(0x1B1B1BFF), Color.FromRgba32(0x3B2A1EFF), false, true),
        new(true, 1.68f, Color.FromRgba32(0xC23B5AFF), Color.FromRgba32(0x25324AFF), Color.FromRgba32(0xEDEDEDFF), Color.FromRgba32(0x6B3E1EFF), true, false),
        new(false, 1.82f, Color.FromRgba32(0xE0A526FF), Color.FromRgba32(0x4A4F3AFF), Color.FromRgba32(0x5A3A22FF), Color.FromRgba32(0x101010FF), false, false),
        new(true, 1.7f, Color.FromRgba32(0x2FA37AFF), Color.FromRgba32(0x111111FF), Color.FromRgba32(0x7A2E2EFF), Color.FromRgba32(0xD9B36CFF), true, true),
    };

    /// <summary>
    /// The index must lie within Looks, otherwise the array access throws. The returned root has
    /// its origin between the feet and faces +z, the side where the eyes and nose are placed.
    /// </summary>
    public static SceneObject Build(int index)
    {
        var look = Looks[index];
        // Scales the upper body against a 1.78 figure: 1 for character 0, about 0.94 for the 1.68
        // one. Leg lengths and most widths ignore it.
        var k = look.Height / 1.78f;
        var root = new SceneObject(Address(index));
        var c = root.AddComponent<CharacterModel>();
        c.characterIndex = index;
        c.isGirl = look.Female;

        // Sideways distance from the centre line to each shoulder joint, not the full width;
        // hipHalf does the same for the thighs.
        var shoulder = look.Female ? 0.17f : 0.2f;
        var hipHalf = look.Female ? 0.11f : 0.1f;
        var skin = new List<SceneObject>();
        var eyes = new List<SceneObject>();

        // The hips start at a fixed height, and the joints above add up in steps. With k = 1 the
        // spine is at 1.04, the chest at 1.24, the neck at 1.46 and the head at 1.54.
        c.hips = Bone(root, "Hips", new Vector3(0, HipHeight, 0));
        Attach.Visual(c.hips, Ellipsoid(new Vector3(0, 0.02f, 0), new Vector3(hipHalf + 0.07f, 0.11f, 0.12f)), M.CharacterTrousers);
        c.spine = Bone(c.hips, "Spine", new Vector3(0, 0.11f * k, 0));
        Attach.Visual(c.spine, Ellipsoid(new Vector3(0, 0.1f * k, 0), new Vector3(shoulder * 0.78f, 0.15f * k, 0.12f)), M.CharacterShirt);
        c.chest = Bone(c.spine, "Chest", new Vector3(0, 0.2f * k, 0));
        Attach.Visual(c.chest, Ellipsoid(new Vector3(0, 0.09f * k, look.Female ? 0.01f : 0f), new Vector3(shoulder * 0.92f, 0.15f * k, 0.13f)), M.CharacterShirt);
        c.neck = Bone(c.chest, "Neck", new Vector3(0, 0.22f * k, 0));
        Attach.Visual(c.neck, Capsule(0.05f, 0.1f * k), M.CharacterSkin);
        skin.Add(c.neck);
        c.head = Bone(c.neck, "Head", new Vector3(0, 0.08f * k, 0));
        BuildHead(c, look, k, skin, eyes);

        // Left is negative x. The suffix completes names such as "UpperArmLeft", which the poses
        // look up.
        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0;
            var n = left ? "Left" : "Right";
            var upper = Bone(c.chest, "UpperArm" + n, new Vector3(side * shoulder, 0.17f * k, 0));
            Attach.Visual(upper, Limb(0.055f, 0.29f * k), look.Jacket ? M.CharacterShirt : M.CharacterShirt);
            var lower = Bone(upper, "LowerArm" + n, new Vector3(0, -0.29f * k, 0));
            // A jacket covers the forearm with shirt material; without one it is bare skin. The
            // next condition must stay in step with this choice, or the skin tint would reach a
            // sleeve or miss a bare arm.
            Attach.Visual(lower, Limb(0.045f, 0.26f * k), look.Jacket ? M.CharacterShirt : M.CharacterSkin);
            if (!look.Jacket) skin.Add(lower);
            var hand = Bone(lower, "Hand" + n, new Vector3(0, -0.26f * k, 0));
            Attach.Visual(hand, Ellipsoid(new Vector3(0, -0.07f, 0), new Vector3(0.04f, 0.08f, 0.025f)), M.CharacterSkin);
            skin.Add(hand);

            // Legs keep one length so every figure's hips sit at the same height (the seat relies on it).
            var thigh = Bone(c.hips, "UpperLeg" + n, new Vector3(side * hipHalf, -0.05f, 0));
            Attach.Visual(thigh, Limb(0.075f, 0.41f), M.CharacterTrousers);
            var shin = Bone(thigh, "LowerLeg" + n, new Vector3(0, -0.41f, 0));
            Attach.Visual(shin, Limb(0.06f, 0.39f), M.CharacterTrousers);
            // The leg adds up from the hips: 0.93 - 0.05 - 0.41 - 0.39 puts the ankle 0.08 above
            // the origin. Changing one of these lengths lifts the foot off the ground or sinks it
            // unless HipHeight changes too.
            var foot = Bone(shin, "Foot" + n, new Vector3(0, -0.39f, 0));
            Attach.Visual(foot, FootMesh(), M.CharacterShoes);
            // Parented to the root rather than the hips, so the goal stays put when the pelvis is
            // moved or turned.
            var bend = Bone(root, n + "Bend", new Vector3(side * (hipHalf + 0.04f), HipHeight + 0.45f, 0.9f));

            if (left) { c.upperArmLeft = upper; c.lowerArmLeft = lower; c.handLeft = hand; c.upperLegLeft = thigh; c.lowerLegLeft = shin; c.footLeft = foot; c.leftBend = bend; }
            else { c.upperArmRight = upper; c.lowerArmRight = lower; c.handRight = hand; c.upperLegRight = thigh; c.lowerLegRight = shin; c.footRight = foot; c.rightBend = bend; }
        }

        // Raised 0.02 so the disc does not coincide with the ground plane.
        c.shadow = Bone(root, "Shadow", new Vector3(0, 0.02f, 0));
        Attach.Visual(c.shadow, ShadowDisc(), false, M.CarShadow);
        c.shadow.SetActive(false);
        c.photoCamera = Bone(root, "PhotoCamera", new Vector3(0, look.Height - 0.1f, 0.9f));
        // The camera stands 0.9 ahead of the figure, so it needs a half turn to face it.
        c.photoCamera.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        Attach.Camera(c.photoCamera, 30f, 0.05f, 10f);
        c.photoCamera.SetActive(false);
        c.minimapItem = Bone(root, "MinimapItem", new Vector3(0, 25f, 0));
        c.minimapItem.Layer = ContentLayers.Minimap;
        Attach.Visual(c.minimapItem, ShadowDisc(3f), false, M.MinimapMine);
        c.minimapItem.SetActive(false);
        // Behind and above the figure. Pitched down 12 degrees over 2.2 of distance, the line of
        // sight drops about 0.47 and passes the body at roughly 1.43, near the shoulders.
        var third = Bone(root, "ThirdPersonCamera", new Vector3(0, 1.9f, -2.2f));
        third.Transform.LocalRotation = Rotation.Euler(12f, 0f, 0f);
        Attach.Camera(third, 60f, 0.05f, 1500f, listener: true);
        var close = Bone(root, "ShoulderCamera", new Vector3(0.45f, 1.7f, -1.1f));
        close.Transform.LocalRotation = Rotation.Euler(8f, 0f, 0f);
        Attach.Camera(close, 60f, 0.05f, 1500f, listener: true);
        // Both views are built with a listener, so they start off and a new figure does not take
        // over picture or sound until one is activated.
        third.SetActive(false);
        close.SetActive(false);
        c.cameras = new[] { third, close };
        c.skinRenderers = skin.ToArray();
        c.eyeRenderers = eyes.ToArray();
        c.eyeYDelta = 0.08f * k;
        // Needs every limb and both bend goals assigned above; a missing one would fail on the
        // null reference.
        c.ik = WireSolver(root, c);
        return root;
    }

    /// <summary>
    /// Copies the transforms of the finished skeleton into a solver on the root. The spine, chest,
    /// neck and head are not handed over.
    /// </summary>
    private static FullBodyIK WireSolver(SceneObject root, CharacterModel c)
    {
        var ik = root.AddComponent<FullBodyIK>();
        ik.pelvis = c.hips!.Transform;
        ik.upperArmLeft = c.upperArmLeft!.Transform;
        ik.forearmLeft = c.lowerArmLeft!.Transform;
        ik.handLeft = c.handLeft!.Transform;
        ik.upperArmRight = c.upperArmRight!.Transform;
        ik.forearmRight = c.lowerArmRight!.Transform;
        ik.handRight = c.handRight!.Transform;
        ik.thighLeft = c.upperLegLeft!.Transform;
        ik.shinLeft = c.lowerLegLeft!.Transform;
        ik.footLeft = c.footLeft!.Transform;
        ik.thighRight = c.upperLegRight!.Transform;
        ik.shinRight = c.lowerLegRight!.Transform;
        ik.footRight = c.footRight!.Transform;
        ik.leftBend = c.leftBend!.Transform;
        ik.rightBend = c.rightBend!.Transform;
        ik.iterations = 4;
        ik.Enabled = false;
        return ik;
    }

    /// <summary>
    /// Expects c.head to exist already. It adds the objects it creates to the caller's skin and
    /// eyes lists, which Build later turns into the tint arrays.
    /// </summary>
    private static void BuildHead(CharacterModel c, CharacterLook look, float k, List<SceneObject> skin, List<SceneObject> eyes)
    {
        var head = c.head!;
        Attach.Visual(head, Ellipsoid(new Vector3(0, 0.11f * k, 0.01f), new Vector3(0.095f, 0.12f * k, 0.105f)), M.CharacterSkin);
        skin.Add(head);
        var hair = new MeshBuilder();
        // Slightly larger than the skull, higher and set back: it covers the crown up to 0.25k
        // against the skull's 0.23k, while its front at 0.102 stays behind the face at 0.115.
        hair.Sphere(0, new Vector3(0, 0.15f * k, -0.01f), new Vector3(0.103f, 0.1f * k, 0.112f), 12, 8);
        if (look.LongHair)
        {
            // Long hair adds two lumps at the back, the lower one ending about 0.16 below the head
            // joint. They join the same mesh, so one object draws all the hair.
            hair.Sphere(0, new Vector3(0, 0.04f * k, -0.08f), new Vector3(0.085f, 0.14f, 0.06f), 10, 6);
            hair.Sphere(0, new Vector3(0, -0.06f * k, -0.1f), new Vector3(0.04f, 0.1f, 0.04f), 8, 5);
        }
        var hairObj = Bone(head, "Hair", Vector3.Zero);
        Attach.Visual(hairObj, hair.ToMesh("Hair"), M.CharacterHair);
        var eyeObj = Bone(head, "Eyes", new Vector3(0, 0.12f * k, 0.09f));
        var eyeMesh = new MeshBuilder();
        // Both eyes go into one mesh, so a single renderer entry tints the pair.
        foreach (var x in new[] { -0.035f, 0.035f }) eyeMesh.Sphere(0, new Vector3(x, 0, 0), new Vector3(0.017f, 0.014f, 0.012f), 8, 6);
        Attach.Visual(eyeObj, eyeMesh.ToMesh("Eyes"), false, M.CharacterEyes);
        eyes.Add(eyeObj);
        var nose = Bone(head, "Nose", new Vector3(0, 0.08f * k, 0.105f));
        Attach.Visual(nose, Ellipsoid(Vector3.Zero, new Vector3(0.015f, 0.025f, 0.02f)), false, M.CharacterSkin);
        skin.Add(nose);
    }

    /// <summary>
    /// The position is relative to the parent, so parents must be built first. No rotation is set,
    /// which matches the identity that Pose returns for unlisted bones.
    /// </summary>
    private static SceneObject Bone(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>
    /// The centre is an offset from the joint that draws the mesh, so the shape swings around that
    /// joint.
    /// </summary>
    private static Mesh Ellipsoid(Vector3 centre, Vector3 radii)
    {
        var b = new MeshBuilder();
        b.Sphere(0, centre, radii, 12, 8);
        return b.ToMesh("Ellipsoid");
    }

    /// <summary>A limb hanging from its joint: a capsule from the origin down to -length.</summary>
    private static Mesh Limb(float radius, float length)
    {
        var b = new MeshBuilder();
        // Really a stretched sphere that overshoots each end by 0.4 of the radius, so neighbouring
        // limbs overlap at a bent joint. A thigh of radius 0.075 and length 0.41 runs from +0.03
        // down to -0.44.
        b.Sphere(0, new Vector3(0, -length * 0.5f, 0), new Vector3(radius, length * 0.5f + radius * 0.4f, radius), 10, 8);
        return b.ToMesh("Limb");
    }

    /// <summary>
    /// Used for the neck: a straight cylinder, shifted 0.02 down towards the chest.
    /// </summary>
    private static Mesh Capsule(float radius, float length)
    {
        var b = new MeshBuilder();
        b.Cylinder(0, new Vector3(0, length * 0.5f - 0.02f, 0), Vector3.UnitY, radius, length, 8);
        return b.ToMesh("Neck");
    }

    private static Mesh FootMesh()
    {
        var b = new MeshBuilder();
        // Centred ahead of the ankle so that the toes point to +z. It takes no scale, in keeping
        // with the fixed leg length.
        b.Box(0, new Vector3(0, -0.045f, 0.06f), new Vector3(0.1f, 0.07f, 0.26f));
        return b.ToMesh("Foot");
    }

    /// <summary>
    /// Faces upwards, to be seen from above. The default radius fits the blob shadow; the minimap
    /// marker passes 3.
    /// </summary>
    private static Mesh ShadowDisc(float radius = 0.35f)
    {
        var b = new MeshBuilder();
        b.Disc(0, Vector3.Zero, Vector3.UnitY, radius, 16);
        return b.ToMesh("ShadowDisc");
    }
}
