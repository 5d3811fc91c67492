using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.World;

/// <summary>
/// The minimap's route service: a route by road from the starting point (the player's car) to a destination,
/// shown on the maps. Once started it is worked out on the next frame and again every
/// <see cref="RefreshSeconds"/> as the car moves; each time a route is drawn <see cref="RouteDrawn"/> is raised.
/// </summary>
public sealed class MinimapRoutes : Component
{
    public static MinimapRoutes? Instance { get; private set; }

    static MinimapRoutes() => Runtime.Resetting += () => Instance = null;

    private readonly List<Vector3> _points = new();
    private float _untilRefresh;

    /// <summary>Where routes start: the player's car.</summary>
    public Transform? startingPoint { get; set; }

    /// <summary>Where the route leads.</summary>
    public Vector3? Destination { get; private set; }

    /// <summary>A route is being worked out and shown.</summary>
    public bool IsShowing { get; private set; }

    public float RefreshSeconds { get; set; } = 1f;

    /// <summary>The points of the route shown now, from the start to the destination; empty when none is shown.</summary>
    public IReadOnlyList<Vector3> CurrentRoutePoints => _points;

    /// <summary>Raised each time a route has been worked out and drawn.</summary>
    public event Action? RouteDrawn;

    protected override void OnCreate()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetDestination(Vector3 point) => Destination = point;

    public void SetDestination(Transform point) => Destination = point.Position;

    /// <summary>Starts working out and showing the route to the destination; the first one is drawn on the next frame.</summary>
    public void StartRoute()
    {
        IsShowing = true;
        _untilRefresh = 0f;
    }

    /// <summary>Stops the route and hides it.</summary>
    public void StopRoute()
    {
        IsShowing = false;
        _points.Clear();
    }

    protected override void OnFrame()
    {
        if (!IsShowing) return;
        _untilRefresh -= Time.FrameDelta;
        if (_untilRefresh > 0f) return;
        _untilRefresh = RefreshSeconds;
        Compute();
    }

    /// <summary>CPU time of working out the last route (a cost figure for the benchmarks).</summary>
    public double LastComputeMilliseconds { get; private set; }

    private void Compute()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { ComputeRoute(); }
        finally { LastComputeMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private void ComputeRoute()
    {
        var roads = WorldRoads.Current();
        if (roads == null || Destination == null || startingPoint == null || !startingPoint.Object.IsAlive)
        {
            _points.Clear();
            return;
        }
        if (!roads.Route(startingPoint.Position, Destination.Value, _points)) return;
        if (_points.Count >= 2) RouteDrawn?.Invoke();
    }
}
