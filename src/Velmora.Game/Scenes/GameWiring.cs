using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Frontend;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Composition;

/// <summary>
/// Plugs the upper layers into the foundation's hooks as soon as the game assembly loads, so the app,
/// the tools and every test see the same wiring without a hand-made start-up call.
/// </summary>
internal static class GameWiring
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The wiring must exist before any game code runs, in the app and in tests alike.")]
    internal static void Install()
    {
        UpperLayers.Ads = AdManagerFacade.Instance;
        UpperLayers.Session = GameSessionCounters.Instance;
        AdLayers.Game = AdGameState.Instance;
        CarSetup.Install();
        ContentRegistry.CarModelInstallers.Set("player car front-end parts", InstallFrontendCarParts);
    }

    /// <summary>
    /// The car's parts that belong to the front end: the info panel of the car's player, on the body, where
    /// the level its player reports reaches it on every copy of the car.
    /// </summary>
    private static void InstallFrontendCarParts(SceneObject body, CarModel model)
    {
        if (body.GetComponent<CarReferences>() is { } refs) refs.playerInfo = body.AddComponent<PlayerInfo>();
    }
}
