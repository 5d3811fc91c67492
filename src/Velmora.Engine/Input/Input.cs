using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Touch, mouse, key and axis input, updated once at the start of every frame (before any component runs).
/// <para>
/// On the desktop the left mouse button is finger 0: pressing it begins a touch, moving it moves the touch and
/// releasing it ends the touch; a second press within <see cref="MultiTapTime"/> and <see cref="MultiTapDistance"/>
/// counts as a double tap (tap count 2). Real touch points are passed through when the device has them, and then
/// the mouse adds no finger. The scroll wheel and a right-button drag are turned into a two-finger pinch
/// (fingers 1 and 2, flagged <see cref="Touch.IsEmulatedPinch"/>) so that touch zoom code works with a mouse:
/// wheel forward and dragging up spread the fingers.
/// </para>
/// <para>
/// Axes: "Horizontal" (arrows, A/D, the on-screen joystick), "Vertical" (arrows, W/S, the joystick), "Mouse X",
/// "Mouse Y" (mouse movement), "Mouse ScrollWheel". Keyboard axes ease towards their target like a hand on a
/// stick; <see cref="GetAxisRaw"/> gives the unsmoothed value. Device tilt is emulated from Q (left) and E (right), or the keys a game sets in <see cref="TiltLeftKeys"/> and <see cref="TiltRightKeys"/>.
/// Escape is the system back key (<see cref="BackPressed"/>). Buttons: "Jump" (space, or an on-screen button
/// through <see cref="SetVirtualButton"/>).
/// </para>
/// </summary>
public static partial class Input
{
    public const float MultiTapTime = 0.3f;
    public const float MultiTapDistance = 30f;
    /// <summary>Finger distance at the start of an emulated pinch, in pixels.</summary>
    public const float PinchStartSeparation = 200f;
    /// <summary>Change of the emulated pinch separation per wheel notch, in pixels.</summary>
    public const float PinchPerWheelNotch = 40f;
    /// <summary>An emulated wheel pinch ends after this many seconds without wheel movement.</summary>
    public const float PinchWheelIdleTime = 0.25f;
    public const int MouseFingerId = 0;
    public const int PinchFingerA = 1, PinchFingerB = 2;

    private static readonly RawInput Raw = new();
    private static readonly bool[] KeysNow = new bool[(int)Key.Count];
    private static readonly bool[] KeysBefore = new bool[(int)Key.Count];
    private static readonly float[] KeyHeldFor = new float[(int)Key.Count];
    private static readonly bool[] KeyRepeat = new bool[(int)Key.Count];
    private static readonly bool[] ButtonsNow = new bool[MouseButton.Count];
    private static readonly bool[] ButtonsBefore = new bool[MouseButton.Count];
    private static readonly List<Touch> TouchList = new();
    private static readonly Dictionary<int, FingerTrack> Fingers = new();
    private static readonly Dictionary<string, AxisDef> Axes = new();
    private static readonly Dictionary<string, float> VirtualAxes = new();
    private static readonly HashSet<string> WarnedAxes = new();
    private static int _updatedFrame = -1;
    private static Vector2 _mousePosition, _mouseDelta;
    private static bool _mouseInitialised;
    private static float _wheel;
    private static string _typed = "";
    private static float _tilt;
    private static PinchState _pinch;

    static Input()
    {
        DefineDefaultAxes();
        DefineDefaultButtons();
        Runtime.FrameStarted += EnsureUpdated;
        Runtime.Resetting += Reset;
    }

    /// <summary>Fills the raw state from a device just before each frame's update; the window backend sets it.</summary>
    public static Action<RawInput>? Source { get; set; }

    // ---- touches ----

    public static int TouchCount { get => TouchList.Count; }
    public static IReadOnlyList<Touch> Touches { get => TouchList; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchList.Count) throw new ArgumentOutOfRangeException(nameof(index), "No touch with this index.");
        return TouchList[index];
    }

    /// <summary>The touch of a finger this frame, if that finger is down (or just lifted).</summary>
    public static bool TryGetFinger(int fingerId, out Touch touch)
    {
        foreach (var t in TouchList)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    /// <summary>True: touches are always available (the mouse stands in for a finger on the desktop).</summary>
    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get; set; } = true;

    // ---- mouse ----

    public static bool MousePresent { get => Raw.MousePresent; }
    public static Vector2 MousePosition { get => _mousePosition; }
    public static Vector2 MouseDelta { get => _mouseDelta; }
    /// <summary>Wheel movement this frame in notches (y positive away from the user).</summary>
    public static Vector2 MouseScrollDelta { get => new Vector2(0, _wheel); }

    public static bool GetMouseButton(int button) => (uint)button < MouseButton.Count && ButtonsNow[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButton.Count && ButtonsNow[button] && !ButtonsBefore[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButton.Count && !ButtonsNow[button] && ButtonsBefore[button];

    // ---- keys ----

    public static bool GetKey(Key key) => Valid(key) && KeysNow[(int)key];
    public static bool GetKeyDown(Key key) => Valid(key) && KeysNow[(int)key] && !KeysBefore[(int)key];
    public static bool GetKeyUp(Key key) => Valid(key) && !KeysNow[(int)key] && KeysBefore[(int)key];

    /// <summary>True on the frame a key went down and then repeatedly while it stays held (for text editing).</summary>
    public static bool GetKeyRepeat(Key key) => Valid(key) && (GetKeyDown(key) || KeyRepeat[(int)key]);

    public static bool AnyKey
    {
        get
        {
            for (var i = 1; i < KeysNow.Length; i++) if (KeysNow[i]) return true;
            return ButtonsNow[0] || ButtonsNow[1] || ButtonsNow[2];
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < KeysNow.Length; i++) if (KeysNow[i] && !KeysBefore[i]) return true;
            for (var b = 0; b < MouseButton.Count; b++) if (ButtonsNow[b] && !ButtonsBefore[b]) return true;
            return false;
        }
    }

    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);

    /// <summary>The system back key went down this frame (Escape on the desktop).</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Text typed this frame.</summary>
    public static string InputString { get => _typed; }

    // ---- axes ----

    /// <summary>The axis value, smoothed for keys; the on-screen joystick wins when it is pushed further.</summary>
    public static float GetAxis(string name) => ReadAxis(name, raw: false);

    /// <summary>The axis value without smoothing (-1, 0 or 1 for keys).</summary>
    public static float GetAxisRaw(string name) => ReadAxis(name, raw: true);

    /// <summary>Sets an axis from a control other than keys (the on-screen joystick); 0 releases it.</summary>
    public static void SetVirtualAxis(string name, float value)
    {
        if (value == 0) VirtualAxes.Remove(name);
        else VirtualAxes[name] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Defines (or redefines) a key axis.</summary>
    public static void DefineAxis(string name, Key[] positive, Key[] negative, float sensitivity = 3f, float gravity = 3f, bool snap = true) =>
        Axes[name] = new AxisDef(positive, negative, sensitivity, gravity, snap);

    /// <summary>Device acceleration in g; x is the tilt (Q tilts left, E right), y -1 for a device held upright.</summary>
    public static Vector3 Acceleration { get => new Vector3(_tilt, -1f, 0f); }

    /// <summary>Largest emulated tilt (acceleration x) reached while Q or E is held.</summary>
    public static float TiltRange { get; set; } = 0.5f;
    /// <summary>How fast the emulated tilt moves, in g per second.</summary>
    public static float TiltSpeed { get; set; } = 2f;

    // ---- frame update ----

    /// <summary>Updates the input state once for the current frame; later calls in the same frame do nothing.</summary>
    public static void EnsureUpdated()
    {
        if (_updatedFrame == Time.FrameCount) return;
        _updatedFrame = Time.FrameCount;
        Update(Time.UnscaledDelta);
    }

    private static bool Valid(Key key) => key > Key.None && key < Key.Count;

    private static void Update(float dt)
    {
        Source?.Invoke(Raw);

        Array.Copy(KeysNow, KeysBefore, KeysNow.Length);
        Array.Clear(KeysNow);
        foreach (var k in Raw.HeldKeys)
            if (Valid(k)) KeysNow[(int)k] = true;
        for (var i = 0; i < KeysNow.Length; i++)
        {
            KeyRepeat[i] = false;
            if (!KeysNow[i]) { KeyHeldFor[i] = 0; continue; }
            var before = KeyHeldFor[i];
            KeyHeldFor[i] += dt;
            // Repeats start after half a second and come twenty times a second.
            if (KeysBefore[i] && KeyHeldFor[i] >= 0.5f && (int)((KeyHeldFor[i] - 0.5f) / 0.05f) != (int)((before - 0.5f) / 0.05f))
                KeyRepeat[i] = true;
            else if (KeysBefore[i] && before < 0.5f && KeyHeldFor[i] >= 0.5f) KeyRepeat[i] = true;
        }

        Array.Copy(ButtonsNow, ButtonsBefore, ButtonsNow.Length);
        Array.Copy(Raw.MouseButtons, ButtonsNow, ButtonsNow.Length);

        var previousMouse = _mousePosition;
        _mousePosition = Raw.MousePosition;
        _mouseDelta = _mouseInitialised ? _mousePosition - previousMouse : Vector2.Zero;
        _mouseInitialised = true;
        _wheel = Raw.Wheel;
        Raw.Wheel = 0;
        _typed = Raw.Typed.ToString();
        Raw.Typed.Clear();

        UpdateTouches(dt);
        UpdateAxes(dt);
        UpdateButtons();
        UpdateTilt(dt);
    }

    // ---- touches from mouse, real points and the pinch emulation ----

    private sealed class FingerTrack
    {
        public Vector2 Position;
        public bool Down;
        public bool Seen;
        public int TapCount;
        public double LastTapTime = double.NegativeInfinity;
        public Vector2 LastTapPosition;
    }

    private struct PinchState
    {
        public bool Active;
        public bool Ending;
        public bool FromDrag;
        public Vector2 Center;
        public float Separation;
        public float PreviousSeparation;
        public double LastWheelTime;
        public float DragStartY;
    }

    private static void UpdateTouches(float dt)
    {
        TouchList.Clear();
        foreach (var f in Fingers.Values) f.Seen = false;

        if (Raw.Touches.Count > 0)
        {
            foreach (var (id, pos) in Raw.Touches)
            {
                if (!MultiTouchEnabled && TouchList.Count > 0) break;
                AddFinger(id, pos, dt);
            }
        }
        else if (Raw.MousePresent && ButtonsNow[MouseButton.Left])
            AddFinger(MouseFingerId, _mousePosition, dt);

        // Fingers not seen this frame have lifted.
        foreach (var (id, f) in Fingers)
        {
            if (f.Seen || !f.Down) continue;
            f.Down = false;
            // The mouse finger lifts where the pointer is now; a real finger where it was last seen.
            var end = id == MouseFingerId && Raw.Touches.Count == 0 ? _mousePosition : f.Position;
            TouchList.Add(new Touch(id, end, end - f.Position, TouchPhase.Ended, f.TapCount, dt));
            f.Position = end;
        }

        UpdatePinch(dt);
    }

    private static void AddFinger(int id, Vector2 pos, float dt)
    {
        if (!Fingers.TryGetValue(id, out var f)) Fingers[id] = f = new FingerTrack();
        f.Seen = true;
        if (!f.Down)
        {
            var now = Time.RealTime;
            var close = Vector2.Distance(pos, f.LastTapPosition) <= MultiTapDistance;
            f.TapCount = now - f.LastTapTime <= MultiTapTime && close ? f.TapCount + 1 : 1;
            f.LastTapTime = now;
            f.LastTapPosition = pos;
            f.Down = true;
            f.Position = pos;
            TouchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began, f.TapCount, dt));
            return;
        }
        var delta = pos - f.Position;
        f.Position = pos;
        TouchList.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, f.TapCount, dt));
    }

    private static void UpdatePinch(float dt)
    {
        ref var p = ref _pinch;
        var rightDown = ButtonsNow[MouseButton.Right] && Raw.MousePresent;
        var rightWentDown = rightDown && !ButtonsBefore[MouseButton.Right];
        if (p.Active && p.Ending) p = default;

        var began = false;
        if (!p.Active && (_wheel != 0 || rightWentDown))
        {
            began = true;
            p.Active = true;
            p.FromDrag = _wheel == 0;
            p.Center = _mousePosition;
            p.Separation = PinchStartSeparation;
            p.DragStartY = _mousePosition.Y;
            p.LastWheelTime = Time.RealTime;
        }
        if (!p.Active) return;

        p.PreviousSeparation = p.Separation;
        if (p.FromDrag)
        {
            if (!rightDown) p.Ending = true;
            else p.Separation = PinchStartSeparation + (_mousePosition.Y - p.DragStartY);
        }
        else if (_wheel != 0)
        {
            p.LastWheelTime = Time.RealTime;
            p.Separation += _wheel * PinchPerWheelNotch;
        }
        else if (Time.RealTime - p.LastWheelTime >= PinchWheelIdleTime) p.Ending = true;
        p.Separation = MathF.Max(20f, p.Separation);

        // A wheel pinch carries its first notch already on the frame it begins.
        var phase = began ? TouchPhase.Began
            : p.Ending ? TouchPhase.Ended
            : p.Separation != p.PreviousSeparation ? TouchPhase.Moved : TouchPhase.Stationary;
        var half = new Vector2(p.Separation / 2f, 0);
        var move = new Vector2((p.Separation - p.PreviousSeparation) / 2f, 0);
        TouchList.Add(new Touch(PinchFingerA, p.Center - half, -move, phase, 1, dt, true));
        TouchList.Add(new Touch(PinchFingerB, p.Center + half, move, phase, 1, dt, true));
    }

    // ---- axes ----

    private sealed class AxisDef(Key[] positive, Key[] negative, float sensitivity, float gravity, bool snap)
    {
        public readonly Key[] Positive = positive;
        public readonly Key[] Negative = negative;
        public readonly float Sensitivity = sensitivity;
        public readonly float Gravity = gravity;
        public readonly bool Snap = snap;
        public float Value;
        public float Raw;
    }

    private static void DefineDefaultAxes()
    {
        DefineAxis("Horizontal", new[] { Key.Right, Key.D }, new[] { Key.Left, Key.A });
        DefineAxis("Vertical", new[] { Key.Up, Key.W }, new[] { Key.Down, Key.S });
    }

    private static void UpdateAxes(float dt)
    {
        foreach (var a in Axes.Values)
        {
            var pos = a.Positive.Any(GetKey);
            var neg = a.Negative.Any(GetKey);
            var target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
            a.Raw = target;
            if (target == 0)
                a.Value = Maths.MoveTowards(a.Value, 0, a.Gravity * dt);
            else
            {
                if (a.Snap && MathF.Sign(target) != MathF.Sign(a.Value) && a.Value != 0) a.Value = 0;
                a.Value = Maths.MoveTowards(a.Value, target, a.Sensitivity * dt);
            }
        }
    }

    private static float ReadAxis(string name, bool raw)
    {
        switch (name)
        {
            case "Mouse X": return MouseDelta.X * 0.1f;
            case "Mouse Y": return MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return _wheel * 0.1f;
        }
        var known = false;
        var keys = 0f;
        if (Axes.TryGetValue(name, out var a))
        {
            known = true;
            keys = raw ? a.Raw : a.Value;
        }
        if (VirtualAxes.TryGetValue(name, out var v))
        {
            known = true;
            if (MathF.Abs(v) > MathF.Abs(keys)) keys = v;
        }
        if (!known && WarnedAxes.Add(name)) Log.Warning($"Input axis '{name}' is not defined.");
        return keys;
    }

    /// <summary>Keys that tilt the emulated device left and right (Q and E unless a game sets others).</summary>
    public static Key[] TiltLeftKeys { get; set; } = { Key.Q };
    public static Key[] TiltRightKeys { get; set; } = { Key.E };

    private static void UpdateTilt(float dt)
    {
        var target = (TiltRightKeys.Any(GetKey) ? TiltRange : 0f) - (TiltLeftKeys.Any(GetKey) ? TiltRange : 0f);
        _tilt = Maths.MoveTowards(_tilt, target, TiltSpeed * dt);
    }

    // ---- reset and test access ----

    internal static RawInput RawState => Raw;

    /// <summary>Forgets all state (the runtime calls this on reset).</summary>
    public static void Reset()
    {
        Raw.Clear();
        Array.Clear(KeysNow);
        Array.Clear(KeysBefore);
        Array.Clear(KeyHeldFor);
        Array.Clear(KeyRepeat);
        Array.Clear(ButtonsNow);
        Array.Clear(ButtonsBefore);
        TouchList.Clear();
        Fingers.Clear();
        VirtualAxes.Clear();
        WarnedAxes.Clear();
        Axes.Clear();
        DefineDefaultAxes();
        ResetButtons();
        _updatedFrame = -1;
        _mousePosition = _mouseDelta = Vector2.Zero;
        _mouseInitialised = false;
        _wheel = 0;
        _typed = "";
        _tilt = 0;
        TiltLeftKeys = new[] { Key.Q };
        TiltRightKeys = new[] { Key.E };
        _pinch = default;
        MultiTouchEnabled = true;
        TiltRange = 0.5f;
        TiltSpeed = 2f;
    }
}
