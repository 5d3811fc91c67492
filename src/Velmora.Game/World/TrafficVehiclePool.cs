using Velmora.Engine;
using Velmora.Game.Content.Cars;

namespace Velmora.Game.World;

/// <summary>
/// The cars traffic is made of: catalogue models by car index. The manager loads each model once by its
/// address and makes its traffic cars as copies, drawing the model at random for every new car.
/// </summary>
public sealed class TrafficVehiclePool
{
    public TrafficVehiclePool(IEnumerable<int> carIndices)
    {
        CarIndices = carIndices.Where(i => i >= 0 && i < CarCatalogue.Count).Distinct().ToArray();
        if (CarIndices.Count == 0) throw new ArgumentException("A vehicle pool needs at least one car of the catalogue.", nameof(carIndices));
    }

    public IReadOnlyList<int> CarIndices { get; }

    /// <summary>
    /// Everyday cars of the catalogue: the cheaper half of the garage's list (it runs cheapest first), without the
    /// police car or the hidden-keys car, so that traffic looks like a city's.
    /// </summary>
    public static TrafficVehiclePool Everyday() => new(CarCatalogue.Entries
        .Where(e => e.DisplayRank < CarCatalogue.Count / 2 && e.Index != CarCatalogue.KeyCarIndex && e.Index != CarCatalogue.PoliceCarIndex)
        .Select(e => e.Index));

    internal sealed class Loaded
    {
        private readonly List<AssetHandle<SceneObject>> _handles;

        public Loaded(TrafficVehiclePool pool) =>
            _handles = pool.CarIndices.Select(i => Assets.LoadAsync<SceneObject>(CarCatalogue.ModelAddress(i))).ToList();

        public bool IsDone => _handles.All(h => h.IsDone);

        /// <summary>A model drawn at random among those that loaded; null when none did.</summary>
        public SceneObject? Draw(SeededRandom random)
        {
            var ready = 0;
            foreach (var h in _handles) if (h.Result != null) ready++;
            if (ready == 0) return null;
            var pick = random.Range(0, ready);
            foreach (var h in _handles)
                if (h.Result != null && pick-- == 0) return h.Result;
            return null;
        }

        public void Release()
        {
            foreach (var h in _handles) h.Release();
            _handles.Clear();
        }
    }
}
