using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Services.Ads;

/// <summary>Where one billboard placement stands with the layer.</summary>
public enum PlacementState
{
    /// <summary>Known to the layer, not asked for yet (the layer is not initialised, or it is this frame's).</summary>
    Waiting,
    Loading,
    Loaded,
    Failed,
}

/// <summary>One billboard surface the layer serves: its placement id and the renderer its creative goes on.</summary>
public sealed class BillboardPlacement
{
    public BillboardPlacement(string placementId, Renderer? surface)
    {
        this.placementId = placementId ?? "";
        Surface = surface;
    }

    public string placementId { get; }

    /// <summary>The surface the creative is drawn on.</summary>
    public Renderer? Surface { get; }

    public PlacementState State { get; internal set; }

    /// <summary>The creative drawn on the surface, once loaded.</summary>
    public Texture? Creative { get; internal set; }

    internal int Generation;
}

/// <summary>
/// The game's own billboard-ads layer, standing in for an in-game billboard service on the desktop. Scene
/// placements register their surfaces; once the layer is initialised each one is answered after the
/// billboard load delay of <see cref="LocalAdOptions"/>: filled by the fill rate (the creative the game hands
/// in is drawn on the surface, then the placement-loaded event) or failed. Nothing leaves the machine.
/// Answers come at the start of a frame, never in the frame the placement was asked for, so a billboard
/// that subscribes at its start has always done so before its answer.
/// </summary>
public sealed class LocalBillboardService
{
    public const string NoFillMessage = "No fill";

    private static LocalBillboardService? _default;

    private readonly List<BillboardPlacement> _placements = new();
    private readonly List<(double Due, int Frame, BillboardPlacement Placement, int Generation, LoadOutcome Outcome)> _due = new();
    private readonly Queue<LoadOutcome> _scripted = new();
    private readonly Random _random;
    private bool _attached;

    /// <summary>The app's instance, on the ad layer's settings.</summary>
    public static LocalBillboardService Default => _default ??= new LocalBillboardService(LocalAdService.Options);

    static LocalBillboardService() => Runtime.Resetting += () =>
    {
        _default?.Detach();
        _default = null;
    };

    public LocalBillboardService(LocalAdOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Settings = options.Clone();
        _random = Settings.Seed is { } seed ? new Random(seed) : Random.Shared;
        Runtime.FrameStarted += Tick;
        _attached = true;
    }

    /// <summary>The live settings (the billboard format's fill rate and load delay).</summary>
    public LocalAdOptions Settings { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The camera the billboards are rendered for.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Picks the creative for a placement that fills; without one the surface keeps its look.</summary>
    public Func<BillboardPlacement, Texture?>? CreativeFor { get; set; }

    public IReadOnlyList<BillboardPlacement> Placements => _placements;

    public event Action<BillboardPlacement>? PlacementLoaded;
    public event Action<BillboardPlacement>? PlacementFailed;

    /// <summary>Starts serving; later calls change nothing.</summary>
    public void Initialize() => IsInitialized = true;

    public void SetCamera(Camera? camera) => Camera = camera;

    /// <summary>A placement's surface came into the scene; it is asked for at the next frame once the layer is initialised.</summary>
    public void Register(BillboardPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (_placements.Contains(placement)) return;
        placement.State = PlacementState.Waiting;
        placement.Generation++;
        _placements.Add(placement);
    }

    /// <summary>The surface left the scene; an answer still on its way is dropped.</summary>
    public void Unregister(BillboardPlacement placement)
    {
        if (!_placements.Remove(placement)) return;
        placement.Generation++;
    }

    /// <summary>The next placement answers end so, in order; after them the fill rate decides again.</summary>
    public void ScriptLoads(params LoadOutcome[] outcomes)
    {
        foreach (var outcome in outcomes) _scripted.Enqueue(outcome);
    }

    /// <summary>Stops answering (the instance is no longer the app's).</summary>
    public void Detach()
    {
        if (!_attached) return;
        Runtime.FrameStarted -= Tick;
        _attached = false;
        _due.Clear();
    }

    private void Tick()
    {
        var frame = Engine.Time.FrameCount;
        if (_due.Count > 0)
        {
            var now = Engine.Time.Now + 1e-9;
            for (var i = 0; i < _due.Count;)
            {
                var d = _due[i];
                if (d.Due > now || d.Frame >= frame)
                {
                    i++;
                    continue;
                }
                _due.RemoveAt(i);
                if (d.Generation != d.Placement.Generation) continue;
                try { Answer(d.Placement, d.Outcome == LoadOutcome.Fill); }
                catch (Exception e) { Log.Error($"Billboard layer callback failed: {e}"); }
            }
        }
        if (!IsInitialized) return;
        foreach (var placement in _placements)
        {
            if (placement.State != PlacementState.Waiting) continue;
            placement.State = PlacementState.Loading;
            var options = Settings[AdFormat.Billboard];
            var outcome = _scripted.Count > 0 ? _scripted.Dequeue()
                : options.LoadDelay == null ? LoadOutcome.NoAnswer
                : _random.NextDouble() < options.FillRate ? LoadOutcome.Fill : LoadOutcome.NoFill;
            if (outcome == LoadOutcome.NoAnswer || options.LoadDelay is not { } delay) continue;
            _due.Add((Engine.Time.Now + Math.Max(0f, delay), frame, placement, placement.Generation, outcome));
        }
    }

    private void Answer(BillboardPlacement placement, bool filled)
    {
        if (!filled)
        {
            placement.State = PlacementState.Failed;
            PlacementFailed?.Invoke(placement);
            return;
        }
        var creative = CreativeFor?.Invoke(placement);
        if (creative != null && placement.Surface is { IsAlive: true } surface) surface.Material.MainTexture = creative;
        placement.Creative = creative;
        placement.State = PlacementState.Loaded;
        PlacementLoaded?.Invoke(placement);
    }
}

/// <summary>
/// The layer's placement in a scene: registers its surface while its object is active. The billboard's own
/// component (which shows or hides it) listens to the layer's events.
/// </summary>
public sealed class LocalBillboardPlacement : Component
{
    public string placementId { get; set; } = "";
    public Renderer? surface { get; set; }

    /// <summary>The layer served; the app's unless set before the object wakes.</summary>
    public LocalBillboardService? service { get; set; }

    public BillboardPlacement? Placement { get; private set; }

    private LocalBillboardService? _registeredWith;

    protected override void OnEnable()
    {
        Placement ??= new BillboardPlacement(placementId, surface);
        _registeredWith = service ?? LocalBillboardService.Default;
        _registeredWith.Register(Placement);
    }

    protected override void OnDisable()
    {
        if (Placement != null) _registeredWith?.Unregister(Placement);
        _registeredWith = null;
    }
}
