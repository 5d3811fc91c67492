using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Rooms;

/// <summary>
/// Thins network detail by distance. Until that feature lands it keeps the own driver and the other
/// players' distance components registered with it.
/// </summary>
public sealed class DynamicTickManager : Component
{
    public CarDriver? carDriver;

    private readonly List<CloseWithDistance> _cars = new();

    public IReadOnlyList<CloseWithDistance> Cars => _cars;

    public void Register(CloseWithDistance? car)
    {
        if (car != null && !_cars.Contains(car)) _cars.Add(car);
    }

    public void Unregister(CloseWithDistance? car)
    {
        if (car != null) _cars.Remove(car);
    }
}
