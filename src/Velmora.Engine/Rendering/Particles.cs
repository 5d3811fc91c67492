using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>A value picked at random between two ends (equal ends give a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);
    public float Pick(SeededRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>Colours at times 0..1, blended linearly between keys.</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, Color.White) } : keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    /// <summary>From one colour to another over the whole range.</summary>
    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Color;
        for (var i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                var span = k[i].Time - k[i - 1].Time;
                return Color.Lerp(k[i - 1].Color, k[i].Color, span <= 0 ? 1f : (t - k[i - 1].Time) / span);
            }
        return k[^1].Color;
    }
}

/// <summary>A number of particles emitted at a time after the start of each cycle, repeated <see cref="Cycles"/> times.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

public enum ParticleShape { Cone, Sphere, Hemisphere, Box, Point }
public enum ParticleSpace { Local, World }
public enum ParticleRenderMode { Billboard, Stretched }

/// <summary>
/// Camera-facing particles: emitted by rate over time and distance and by bursts from a shape around the
/// object's forward axis, then moved by speed, gravity and drag, coloured and sized over their life.
/// The simulation runs in the late-frame step on scaled game time, so the stepped clock drives it in tests.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public Color Color;
        public float Size, Rotation, Age, Lifetime;
    }

    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing, _emitting, _paused, _playedOnce;
    private float _time, _rateCarry, _distanceCarry;
    private Vector3 _lastEmitterPosition;
    private SeededRandom _random = new();
    private Bounds _bounds;

    public ParticleSystem() => SharedMaterial = DefaultMaterial;

    /// <summary>Shared alpha-blended particle material with a soft round dot.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (_defaultMaterial is { IsAlive: true } m) return m;
            _defaultMaterial = new Material(Shader.Find(ShaderNames.Particles)!, "Default Particles") { MainTexture = SoftDot };
            return _defaultMaterial;
        }
    }
    private static Material? _defaultMaterial;

    /// <summary>A 64 x 64 white dot fading to transparent at its rim.</summary>
    public static Texture SoftDot => _softDot is { IsAlive: true } t ? t : _softDot = MakeSoftDot();
    private static Texture? _softDot;

    // ---- main ----
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = 2f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees about the view axis.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is a random blend between <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2 { get; set; }
    public float GravityModifier { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public int MaxParticles { get; set; } = 1000;

    // ---- emission ----
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second while emitting (may change at run time).</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per world unit the emitter moves.</summary>
    public float RateOverDistance { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- shape (in the object's space, around +z) ----
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; } = 0.1f;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // ---- over life ----
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplier of the start size over life (0..1).</summary>
    public Curve? SizeOverLifetime { get; set; }

    // ---- look ----
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Stretched particles: length as a multiple of the size, plus <see cref="SpeedScale"/> seconds of travel.</summary>
    public float LengthScale { get; set; } = 1f;
    public float SpeedScale { get; set; } = 0.05f;

    /// <summary>Reseeds the random source, for repeatable runs.</summary>
    public int RandomSeed { set => _random = new SeededRandom(value); }

    // ---- state ----
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;
    public int ParticleCount => _count;
    /// <summary>Seconds since the current play started (wraps with the duration when looping).</summary>
    public float PlaybackTime => Loop && Duration > 0 ? (_time - StartDelay) % Duration : _time - StartDelay;

    public override Bounds Bounds => _count == 0 ? new Bounds(Transform.Position, Vector3.Zero) : _bounds;

    protected override void OnStart()
    {
        if (PlayOnAwake && !_playedOnce) Play(false);
    }

    /// <summary>Starts (or resumes) emitting; the children's systems too unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        _playedOnce = true;
        if (_paused) _paused = false;
        else if (!_playing)
        {
            _time = 0;
            _rateCarry = 0;
            _distanceCarry = 0;
            _lastEmitterPosition = Transform.Position;
            _firedBursts.Clear();
        }
        _playing = true;
        _emitting = true;
        if (withChildren) ForChildren(p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playedOnce = true;
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(p => p.Stop(false, clear));
    }

    public void Pause(bool withChildren = true)
    {
        if (_playing) _paused = true;
        if (withChildren) ForChildren(p => p.Pause(false));
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(p => p.Clear(false));
    }

    /// <summary>Emits this many particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
        RecalculateBounds();
    }

    /// <summary>Plays and runs the simulation ahead by this many seconds, as if it had been playing already.</summary>
    public void Prewarm(float seconds)
    {
        if (!_playing) Play(false);
        const float step = 1f / 30f;
        for (var t = 0f; t < seconds; t += step) Simulate(MathF.Min(step, seconds - t));
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>())
            if (p != this) act(p);
    }

    protected override void OnLateFrame() => Simulate(Time.Delta);

    /// <summary>Advances the system by dt seconds (the late-frame step calls it with the frame time).</summary>
    internal void Simulate(float dt)
    {
        if (_paused || dt <= 0f || (!_playing && _count == 0)) return;
        if (_playing) Advance(dt);
        Move(dt);
        RecalculateBounds();
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private HashSet<(int Burst, int Cycle, int Loop)> _firedBursts = new();

    private void Advance(float dt)
    {
        var before = _time - StartDelay;
        _time += dt;
        var now = _time - StartDelay;
        var emitter = Transform.Position;
        if (now < 0f) { _lastEmitterPosition = emitter; return; }
        if (!Loop && now >= Duration)
        {
            // Emit up to the end of the duration, then stop emitting.
            now = Duration;
            if (_emitting) EmitFor(MathF.Max(before, 0f), now, emitter);
            _emitting = false;
            return;
        }
        if (_emitting) EmitFor(MathF.Max(before, 0f), now, emitter);
    }

    private void EmitFor(float from, float to, Vector3 emitter)
    {
        if (!EmissionEnabled) { _lastEmitterPosition = emitter; return; }
        _rateCarry += RateOverTime * (to - from);
        var n = (int)_rateCarry;
        _rateCarry -= n;
        if (RateOverDistance > 0f)
        {
            _distanceCarry += RateOverDistance * Vector3.Distance(emitter, _lastEmitterPosition);
            var d = (int)_distanceCarry;
            _distanceCarry -= d;
            n += d;
        }
        _lastEmitterPosition = emitter;
        for (var i = 0; i < n; i++) Spawn();

        var length = Duration > 0 ? Duration : float.MaxValue;
        var oldest = (int)MathF.Floor(from / length);
        if (_firedBursts.Count > 0) _firedBursts.RemoveWhere(f => f.Loop < oldest);
        for (var b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            for (var c = 0; c < Math.Max(1, burst.Cycles); c++)
            {
                var at = burst.Time + c * burst.Interval;
                // Each loop of the duration fires the burst again.
                var firstLoop = (int)MathF.Floor(from / length);
                var lastLoop = (int)MathF.Floor(to / length);
                for (var loop = firstLoop; loop <= lastLoop; loop++)
                {
                    if (!Loop && loop > 0) break;
                    var t = loop * length + at;
                    if (t < from || t > to || (t == from && from > 0) || !_firedBursts.Add((b, c, loop))) continue;
                    for (var k = 0; k < burst.Count; k++) Spawn();
                }
            }
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 16)));
        var (pos, dir) = ShapePoint();
        var speed = StartSpeed.Pick(_random);
        var p = new Particle
        {
            Lifetime = MathF.Max(StartLifetime.Pick(_random), 1e-3f),
            Size = StartSize.Pick(_random),
            Rotation = StartRotation.Pick(_random),
            Color = StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, _random.Value) : StartColor,
        };
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Transform.TransformPoint(pos);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                var a = _random.Range(0f, MathF.Tau);
                var r = MathF.Sqrt(_random.Value);
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                var pos = radial * (r * ShapeRadius);
                var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Rotation.Deg2Rad);
                var dir = Vector3.Normalize(new Vector3(0, 0, 1) + radial * (r * spread));
                return (pos, dir);
            }
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var dir = RandomDirection();
                if (Shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                return (dir * (ShapeRadius * MathF.Cbrt(_random.Value)), dir);
            }
            case ParticleShape.Box:
            {
                var h = ShapeBoxSize * 0.5f;
                return (new Vector3(_random.Range(-h.X, h.X), _random.Range(-h.Y, h.Y), _random.Range(-h.Z, h.Z)), Vector3.UnitZ);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 RandomDirection()
    {
        var z = _random.Range(-1f, 1f);
        var a = _random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Move(float dt)
    {
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0f) gravity = Transform.InverseTransformVector(gravity);
        var keep = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void RecalculateBounds()
    {
        if (_count == 0) return;
        var world = SimulationSpace == ParticleSpace.World;
        var m = Transform.LocalToWorld;
        var first = world ? _particles[0].Position : Vector3.Transform(_particles[0].Position, m);
        Vector3 min = first, max = first;
        var size = 0f;
        for (var i = 0; i < _count; i++)
        {
            var p = world ? _particles[i].Position : Vector3.Transform(_particles[i].Position, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            size = MathF.Max(size, _particles[i].Size * (RenderMode == ParticleRenderMode.Stretched ? LengthScale + 1f : 1f));
        }
        var pad = new Vector3(size);
        _bounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    /// <summary>Appends one camera-facing quad per particle.</summary>
    internal void WriteGeometry(GeometryBuffer buffer, in ViewBasis view)
    {
        var world = SimulationSpace == ParticleSpace.World;
        var m = Transform.LocalToWorld;
        var scale = world ? 1f : Transform.LossyScale.X;
        for (var i = 0; i < _count; i++)
        {
            if (buffer.IsFull(4)) return;
            ref var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var size = p.Size * scale * (SizeOverLifetime?.Evaluate(life) ?? 1f);
            var color = p.Color;
            if (ColorOverLifetime != null) color *= ColorOverLifetime.Evaluate(life);
            var packed = RenderVertex.Pack(color);
            var center = world ? p.Position : Vector3.Transform(p.Position, m);
            Vector3 right, up;
            if (RenderMode == ParticleRenderMode.Stretched)
            {
                var vel = world ? p.Velocity : Vector3.TransformNormal(p.Velocity, m);
                var speed = vel.Length();
                var toView = view.Position - center;
                var axis = speed > 1e-5f ? vel / speed : view.Up;
                var side = Vector3.Cross(axis, toView);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : view.Right;
                var half = size * 0.5f;
                var length = size * LengthScale + speed * SpeedScale;
                // The quad runs from the particle backwards along its motion.
                var head = center;
                var tail = center - axis * length;
                buffer.AddQuad(tail - side * half, tail + side * half, head + side * half, head - side * half, -view.Forward, packed);
                continue;
            }
            var half2 = size * 0.5f;
            if (p.Rotation != 0f)
            {
                var a = p.Rotation * Rotation.Deg2Rad;
                var (s, c) = MathF.SinCos(a);
                right = (view.Right * c + view.Up * s) * half2;
                up = (view.Up * c - view.Right * s) * half2;
            }
            else
            {
                right = view.Right * half2;
                up = view.Up * half2;
            }
            buffer.AddQuad(center - right - up, center + right - up, center + right + up, center - right + up, -view.Forward, packed);
        }
    }

    private static Texture MakeSoftDot()
    {
        const int n = 64;
        var t = new Texture(n, n, "Soft dot");
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _particles = new Particle[16];
        _count = 0;
        _playing = _emitting = _paused = _playedOnce = false;
        _random = new SeededRandom();
        _firedBursts = new();
    }
}
