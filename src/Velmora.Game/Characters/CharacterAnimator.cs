/*
 * Turns stick input into a posed figure once per frame. SetGrounded, SetJumping and UpdateMovement
 * only write parameters; the transitions set up in Controller choose a state from them, and
 * OnLateFrame reads that state's name and writes the matching local rotations to the bones. A null
 * _shownState means no pose counts as shown yet, so the next state is applied at once instead of
 * being blended in. Posing never writes positions, which is why the standing place of the hips is
 * kept separately for StandUp.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content;

namespace Velmora.Game.Characters;

/// <summary>
/// The on-foot animation: writes the movement into the animator's parameters, and lays the pose of the
/// animator's state (idle, walk, run, jump) on the figure's bones, blending briefly when the state changes.
/// </summary>
public sealed class CharacterAnimator : Component
{
    public const string Grounded = "Grounded", Jump = "Jump", Moving = "Moving";
    public const string InputX = "InputX", InputY = "InputY", Speed = "Speed", Turn = "Turn";
    /// <summary>
    /// OnLateFrame picks the pose by these names; a state it does not know is posed as idle.
    /// </summary>
    public const string IdleState = "Idle", WalkState = "Walk", RunState = "Run", JumpState = "Jump";
    /// <summary>Stick deflection from which the figure runs rather than walks.</summary>
    public const float RunFrom = 0.7f;
    private const float BlendSeconds = 0.15f;

    public StateAnimator? animator;
    public CharacterModel? model;

    /// <summary>
    /// Bone rotations at the moment of the last state change, the starting point of the blend.
    /// </summary>
    private readonly Dictionary<SceneObject, Quaternion> _from = new();
    private string? _shownState;
    private float _blend = 1f;
    private float _clipTime;
    private Vector3 _hipsRest;
    private bool _hipsKnown;
    private SceneObject[]? _bones;

    /// <summary>
    /// Needs a model on first use; the array is then kept until OnCloned drops it.
    /// </summary>
    private SceneObject[] Bones => _bones ??= model!.Bones.ToArray();

    /// <summary>The states and parameters of the figures' animator.</summary>
    public static AnimController Controller() => new AnimController()
        .Parameter(Grounded, ParameterKind.Bool, 1)
        .Parameter(Jump, ParameterKind.Bool)
        .Parameter(Moving, ParameterKind.Bool)
        .Parameter(InputX, ParameterKind.Float)
        .Parameter(InputY, ParameterKind.Float)
        .Parameter(Speed, ParameterKind.Float)
        .Parameter(Turn, ParameterKind.Float)
        .State(IdleState, new AnimClip(IdleState, CharacterPoses.Idle.Length, loop: true))
        .State(WalkState, new AnimClip(WalkState, CharacterPoses.Walk.Length, loop: true))
        .State(RunState, new AnimClip(RunState, CharacterPoses.Run.Length, loop: true))
        .State(JumpState, new AnimClip(JumpState, 0.6f))
        // In the air: the jump pose, whether it jumped or walked off an edge.
        .Transition(null, JumpState, BlendSeconds, new AnimCondition(Jump, ConditionMode.IsTrue))
        .Transition(null, JumpState, BlendSeconds, new AnimCondition(Grounded, ConditionMode.IsFalse))
        .Transition(null, RunState, BlendSeconds, new AnimCondition(Grounded, ConditionMode.IsTrue), new AnimCondition(Moving, ConditionMode.IsTrue), new AnimCondition(Speed, ConditionMode.Greater, RunFrom - 1e-4f))
        .Transition(null, WalkState, BlendSeconds, new AnimCondition(Grounded, ConditionMode.IsTrue), new AnimCondition(Moving, ConditionMode.IsTrue), new AnimCondition(Speed, ConditionMode.Less, RunFrom - 1e-4f))
        .Transition(null, IdleState, BlendSeconds, new AnimCondition(Grounded, ConditionMode.IsTrue), new AnimCondition(Moving, ConditionMode.IsFalse));

    protected override void OnCreate() => RememberHips();

    protected override void OnCloned(Component original)
    {
        // The copy must gather bones from its own model. Clearing the shown state also makes the
        // next late frame refill _from with those bones.
        _bones = null;
        _shownState = null;
    }

    public void SetGrounded(bool grounded) => animator?.SetBool(Grounded, grounded);

    public void SetJumping(bool jumping) => animator?.SetBool(Jump, jumping);

    public void UpdateMovement(float moveX, float moveZ)
    {
        if (animator == null) return;
        animator.SetFloat(InputX, moveX);
        animator.SetFloat(InputY, moveZ);
        // The test is against exact zero, so the slightest deflection counts as moving.
        animator.SetBool(Moving, moveX != 0f || moveZ != 0f);
        // Length of the stick vector: (0.3, 0.4) gives 0.5 and walks, (0.6, 0.8) gives 1 and runs.
        animator.SetFloat(Speed, MathF.Sqrt(moveX * moveX + moveZ * moveZ));
        animator.SetFloat(Turn, moveX);
    }

    /// <summary>The figure stands up from the seat: the hips go back to their standing place.</summary>
    public void StandUp()
    {
        if (model?.hips is { } hips && _hipsKnown) hips.Transform.LocalPosition = _hipsRest;
        _shownState = null;
        _blend = 1f;
    }

    private void RememberHips()
    {
        // The first position found is kept for good, so this must succeed before anything moves
        // the hips. OnLateFrame repeats the call in case the model was not there at creation.
        if (_hipsKnown || model?.hips is not { } hips) return;
        _hipsRest = hips.Transform.LocalPosition;
        _hipsKnown = true;
    }

    protected override void OnLateFrame()
    {
        // With the animator off, the bones are left as they are.
        if (animator is not { IsActiveAndEnabled: true } || model == null) return;
        RememberHips();
        var state = animator.CurrentStateName ?? IdleState;
        var dt = Time.FrameDelta;
        if (state != _shownState)
        {
            _from.Clear();
            // Taken from the bones as they stand, so a change in mid-blend continues without a
            // jump.
            foreach (var bone in Bones) _from[bone] = bone.Transform.LocalRotation;
            _blend = _shownState == null ? 1f : 0f;
            _shownState = state;
            _clipTime = 0f;
        }
        _clipTime += dt;
        // A frame of 0.03 s adds 0.2, so a blend then takes about five frames.
        _blend = MathF.Min(1f, _blend + dt / BlendSeconds);
        foreach (var bone in Bones)
        {
            var target = state switch
            {
                WalkState => CharacterPoses.Walk.Sample(bone.Name, _clipTime),
                RunState => CharacterPoses.Run.Sample(bone.Name, _clipTime),
                JumpState => CharacterPoses.Jump.RotationOf(bone.Name),
                _ => CharacterPoses.Idle.Sample(bone.Name, _clipTime),
            };
            bone.Transform.LocalRotation = _blend < 1f && _from.TryGetValue(bone, out var from) ? Quaternion.Slerp(from, target, _blend) : target;
        }
    }
}
