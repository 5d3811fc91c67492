using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimProperty
{
    PositionX, PositionY, PositionZ,
    AnchoredX, AnchoredY,
    ScaleX, ScaleY, ScaleZ, Scale,
    RotationX, RotationY, RotationZ,
    /// <summary>The canvas group's alpha, or the graphic's colour alpha when there is no group.</summary>
    Alpha,
}

/// <summary>One property of one object (a child path from the animator's object, "" for itself) over normalised time.</summary>
public sealed record AnimTrack(string Path, AnimProperty Property, Curve Curve);

/// <summary>A set of tracks that plays for <see cref="Length"/> seconds; curves are read on normalised time 0..1.</summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(1e-4f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimTrack> Tracks { get; } = new();

    public AnimClip Add(string path, AnimProperty property, Curve curve)
    {
        Tracks.Add(new AnimTrack(path, property, curve));
        return this;
    }

    /// <summary>A track easing from one value to another over the clip.</summary>
    public AnimClip Tween(string path, AnimProperty property, float from, float to, EaseType ease = EaseType.InOutQuad)
    {
        var curve = new Curve();
        const int keys = 12;
        for (var i = 0; i <= keys; i++)
        {
            var t = i / (float)keys;
            curve.AddKey(t, from + (to - from) * Ease.Evaluate(ease, t));
        }
        // Linear tangents between dense keys follow the ease closely.
        var k = curve.Keys;
        for (var i = 0; i < k.Length; i++)
        {
            var slopeIn = i > 0 ? (k[i].Value - k[i - 1].Value) / (k[i].Time - k[i - 1].Time) : 0;
            var slopeOut = i < k.Length - 1 ? (k[i + 1].Value - k[i].Value) / (k[i + 1].Time - k[i].Time) : 0;
            k[i] = k[i] with { InTangent = slopeIn, OutTangent = slopeOut };
        }
        curve.Keys = k;
        return Add(path, property, curve);
    }

    /// <summary>A track holding one value.</summary>
    public AnimClip Hold(string path, AnimProperty property, float value) => Add(path, property, Curve.Constant(0, 1, value));
}

public enum ParameterKind { Bool, Float, Int, Trigger }
public enum ConditionMode { IsTrue, IsFalse, Greater, Less, EqualTo, NotEqualTo }

public readonly record struct AnimCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A move to another state when every condition holds (and, with an exit time, the state reached it).</summary>
public sealed class AnimTransition
{
    /// <summary>The state this leaves, or null for any state.</summary>
    public string? From { get; init; }
    public required string To { get; init; }
    public List<AnimCondition> Conditions { get; init; } = new();
    /// <summary>Seconds of blending from the old pose into the new state.</summary>
    public float Duration { get; init; } = 0.1f;
    /// <summary>Normalised time the state must reach first, or null.</summary>
    public float? ExitTime { get; init; }
    public bool ToSelf { get; init; }
}

public sealed class AnimState
{
    public AnimState(string name, AnimClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimClip? Clip { get; }
    public float Speed { get; }
}

/// <summary>States, parameters and transitions shared by animators.</summary>
public sealed class AnimController
{
    public Dictionary<string, (ParameterKind Kind, float Default)> Parameters { get; } = new();
    public List<AnimState> States { get; } = new();
    public List<AnimTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }
    /// <summary>The default state starts at the end of its clip (a panel starts in its resting pose).</summary>
    public bool DefaultStartsAtEnd { get; set; }

    public AnimController Parameter(string name, ParameterKind kind, float defaultValue = 0f)
    {
        Parameters[name] = (kind, defaultValue);
        return this;
    }

    public AnimController State(string name, AnimClip? clip, float speed = 1f)
    {
        States.Add(new AnimState(name, clip, speed));
        DefaultState ??= name;
        return this;
    }

    public AnimController Transition(string? from, string to, float duration, params AnimCondition[] conditions)
    {
        Transitions.Add(new AnimTransition { From = from, To = to, Duration = duration, Conditions = conditions.ToList() });
        return this;
    }

    public AnimState? Find(string name) => States.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Two states driven by one bool: "Hidden" (the default) and "Shown", each holding the end pose of its clip;
    /// setting the bool plays the show clip, clearing it the hide clip.
    /// </summary>
    public static AnimController ShowHide(string boolParameter, AnimClip show, AnimClip hide, bool startShown = false) =>
        new AnimController()
            .Parameter(boolParameter, ParameterKind.Bool, startShown ? 1 : 0)
            .State(startShown ? "Shown" : "Hidden", startShown ? show : hide)
            .State(startShown ? "Hidden" : "Shown", startShown ? hide : show)
            .Transition("Hidden", "Shown", 0f, new AnimCondition(boolParameter, ConditionMode.IsTrue))
            .Transition("Shown", "Hidden", 0f, new AnimCondition(boolParameter, ConditionMode.IsFalse))
            .With(c =>
            {
                c.DefaultState = startShown ? "Shown" : "Hidden";
                c.DefaultStartsAtEnd = true;
            });

    private AnimController With(Action<AnimController> a)
    {
        a(this);
        return this;
    }
}

/// <summary>The state an animator layer is in: its name and normalised time (1 = one full play; grows when looping).</summary>
public readonly record struct AnimStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A small state machine for panels and props: named bool, float, int and trigger parameters pick the state;
/// a state plays a clip of tracks (position, anchored position, scale, rotation, alpha). Changing state blends from
/// the current pose over the transition's duration. One layer (layer 0). Runs on unscaled time by default, so
/// menus animate while the game is paused.
/// </summary>
public sealed class StateAnimator : Component
{
    private readonly Dictionary<string, float> _values = new();
    private readonly HashSet<string> _warned = new();
    private AnimController? _controller;
    private AnimState? _state;
    private float _time;
    private Dictionary<(string, AnimProperty), float>? _blendFrom;
    private float _blendTime, _blendDuration;
    private bool _started;

    public AnimController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values.Clear();
            _state = null;
            _started = false;
            if (value == null) return;
            foreach (var (name, (_, def)) in value.Parameters) _values[name] = def;
            EnterDefault();
        }
    }

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; } = true;
    public bool IsInTransition => _blendFrom != null;
    public string? CurrentStateName => _state?.Name;

    public void SetBool(string name, bool value) => SetValue(name, value ? 1 : 0);
    public bool GetBool(string name) => GetValue(name) != 0;
    public void SetFloat(string name, float value) => SetValue(name, value);
    public float GetFloat(string name) => GetValue(name);
    public void SetInteger(string name, int value) => SetValue(name, value);
    public int GetInteger(string name) => (int)GetValue(name);
    public void SetTrigger(string name) => SetValue(name, 1);
    public void ResetTrigger(string name) => SetValue(name, 0);

    private void SetValue(string name, float v)
    {
        if (_controller != null && !_controller.Parameters.ContainsKey(name) && _warned.Add(name))
            Log.Warning($"Animator '{Name}' has no parameter '{name}'.");
        _values[name] = v;
    }

    private float GetValue(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Jumps to a state at a normalised time (no blend).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        _ = layer;
        var s = _controller?.Find(stateName);
        if (s == null)
        {
            Log.Warning($"Animator '{Name}' has no state '{stateName}'.");
            return;
        }
        _state = s;
        _time = float.IsNaN(normalizedTime) ? 0 : normalizedTime * (s.Clip?.Length ?? 1f);
        _blendFrom = null;
        _started = true;
        Apply();
    }

    public AnimStateInfo GetCurrentStateInfo(int layer = 0)
    {
        _ = layer;
        if (_state == null) return new AnimStateInfo("", 0, 0, false);
        var len = _state.Clip?.Length ?? 1f;
        return new AnimStateInfo(_state.Name, _time / len, len, _state.Clip?.Loop ?? false);
    }

    /// <summary>Advances by a time step (the component calls it every frame; tests may call it directly).</summary>
    public void Advance(float dt)
    {
        if (_controller == null) return;
        if (_state == null) EnterDefault();
        if (_state == null) return;
        _time += dt * Speed * _state.Speed;
        if (_blendFrom != null)
        {
            _blendTime += dt * Speed;
            if (_blendTime >= _blendDuration) _blendFrom = null;
        }
        CheckTransitions();
        Apply();
    }

    protected override void OnLateFrame()
    {
        if (!_started && _state != null) { _started = true; Apply(); return; }
        Advance(UseUnscaledTime ? Time.UnscaledDelta : Time.FrameDelta);
    }

    private void EnterDefault()
    {
        var name = _controller?.DefaultState;
        _state = name == null ? null : _controller!.Find(name);
        _time = _controller?.DefaultStartsAtEnd == true && _state?.Clip is { Loop: false } c ? c.Length : 0;
    }

    private void CheckTransitions()
    {
        foreach (var t in _controller!.Transitions)
        {
            if (t.From != null && t.From != _state!.Name) continue;
            if (!t.ToSelf && t.To == _state!.Name) continue;
            if (t.ExitTime is { } exit && GetCurrentStateInfo().NormalizedTime < exit) continue;
            if (!AllHold(t.Conditions)) continue;
            var to = _controller.Find(t.To);
            if (to == null) continue;
            foreach (var c in t.Conditions)
                if (_controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Kind == ParameterKind.Trigger) _values[c.Parameter] = 0;
            StartBlend(to, t.Duration);
            return;
        }
    }

    // A plain loop: a method group handed to a query would allocate a delegate on every frame's check.
    private bool AllHold(List<AnimCondition> conditions)
    {
        foreach (var c in conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimCondition c)
    {
        var v = GetValue(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.IsTrue => v != 0,
            ConditionMode.IsFalse => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.EqualTo => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private void StartBlend(AnimState to, float duration)
    {
        var snapshot = new Dictionary<(string, AnimProperty), float>();
        if (duration > 0 && to.Clip != null)
            foreach (var tr in to.Clip.Tracks)
                if (Resolve(tr.Path) is { } o) snapshot[(tr.Path, tr.Property)] = Read(o, tr.Property);
        _state = to;
        _time = 0;
        _blendFrom = duration > 0 ? snapshot : null;
        _blendTime = 0;
        _blendDuration = duration;
    }

    private void Apply()
    {
        var clip = _state?.Clip;
        if (clip == null) return;
        var n = _time / clip.Length;
        var t = clip.Loop ? n - MathF.Floor(n) : Math.Clamp(n, 0f, 1f);
        var w = _blendFrom != null && _blendDuration > 0 ? Math.Clamp(_blendTime / _blendDuration, 0f, 1f) : 1f;
        foreach (var tr in clip.Tracks)
        {
            var o = Resolve(tr.Path);
            if (o == null) continue;
            var v = tr.Curve.Evaluate(t);
            if (w < 1f && _blendFrom!.TryGetValue((tr.Path, tr.Property), out var from)) v = from + (v - from) * w;
            Write(o, tr.Property, v);
        }
    }

    private SceneObject? Resolve(string path) => path.Length == 0 ? Object : Transform.Find(path)?.Object;

    private static float Read(SceneObject o, AnimProperty p)
    {
        var t = o.Transform;
        return p switch
        {
            AnimProperty.PositionX => t.LocalPosition.X,
            AnimProperty.PositionY => t.LocalPosition.Y,
            AnimProperty.PositionZ => t.LocalPosition.Z,
            AnimProperty.AnchoredX => o.GetComponent<UiRect>()?.AnchoredPosition.X ?? t.LocalPosition.X,
            AnimProperty.AnchoredY => o.GetComponent<UiRect>()?.AnchoredPosition.Y ?? t.LocalPosition.Y,
            AnimProperty.ScaleX => t.LocalScale.X,
            AnimProperty.ScaleY => t.LocalScale.Y,
            AnimProperty.ScaleZ => t.LocalScale.Z,
            AnimProperty.Scale => t.LocalScale.X,
            AnimProperty.RotationX => t.LocalEulerAngles.X,
            AnimProperty.RotationY => t.LocalEulerAngles.Y,
            AnimProperty.RotationZ => t.LocalEulerAngles.Z,
            _ => o.GetComponent<CanvasGroup>()?.Alpha ?? o.GetComponent<Graphic>()?.Color.A ?? 1f,
        };
    }

    private static void Write(SceneObject o, AnimProperty p, float v)
    {
        var t = o.Transform;
        var pos = t.LocalPosition;
        var scale = t.LocalScale;
        switch (p)
        {
            case AnimProperty.PositionX: t.LocalPosition = pos with { X = v }; break;
            case AnimProperty.PositionY: t.LocalPosition = pos with { Y = v }; break;
            case AnimProperty.PositionZ: t.LocalPosition = pos with { Z = v }; break;
            case AnimProperty.AnchoredX or AnimProperty.AnchoredY:
                if (o.GetComponent<UiRect>() is { } r)
                {
                    var a = r.AnchoredPosition;
                    r.AnchoredPosition = p == AnimProperty.AnchoredX ? a with { X = v } : a with { Y = v };
                }
                break;
            case AnimProperty.ScaleX: t.LocalScale = scale with { X = v }; break;
            case AnimProperty.ScaleY: t.LocalScale = scale with { Y = v }; break;
            case AnimProperty.ScaleZ: t.LocalScale = scale with { Z = v }; break;
            case AnimProperty.Scale: t.LocalScale = new Vector3(v, v, v); break;
            case AnimProperty.RotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
            case AnimProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
            case AnimProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimProperty.Alpha:
                if (o.GetComponent<CanvasGroup>() is { } g) g.Alpha = v;
                else if (o.GetComponent<Graphic>() is { } gr) gr.Color = gr.Color.WithAlpha(v);
                break;
        }
    }

    protected override void OnCloned(Component original)
    {
        _blendFrom = null;
    }
}
