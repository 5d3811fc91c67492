using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// A tunnel's volume: while the own combustion car is inside, the ambient light darkens, the sun and moon
/// cast no shadows and the engine sound echoes as in a hangar; leaving brings the town back.
/// </summary>
public sealed class TunnelHandler : Component
{
    /// <summary>The engine sound's room presets: inside a tunnel, and in town.</summary>
    public const int TunnelReverbPreset = 11, CityReverbPreset = 17;
    public static readonly Color InsideAmbient = new(98f / 255f, 98f / 255f, 98f / 255f, 1f);
    public static readonly Color OutsideAmbient = new(209f / 255f, 206f / 255f, 191f / 255f, 1f);

    /// <summary>The own car is inside.</summary>
    public bool soundOn;
    public Light? sunShadow;
    public Light? moonShadow;
    /// <summary>The share of the designed ambient colours given to the renderer (the world's own ambient is scaled the same way).</summary>
    public float ambientScale = 1f;

    /// <summary>The ambient light set inside and outside, as the renderer receives it.</summary>
    public Color InsideLight => Scaled(InsideAmbient);
    public Color OutsideLight => Scaled(OutsideAmbient);

    private Color Scaled(Color c) => new(c.R * ambientScale, c.G * ambientScale, c.B * ambientScale, 1f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(SceneTags.DrivingObject)) SetTunnelEntrance(true, CarOf(other));
    }

    // A car that starts inside the tunnel counts as entering.
    protected override void OnTriggerStay(Collider other)
    {
        if (!soundOn && other.CompareTag(SceneTags.DrivingObject)) SetTunnelEntrance(true, CarOf(other));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(SceneTags.DrivingObject)) SetTunnelEntrance(false, CarOf(other));
    }

    // The day-night clock lays its ambient light every frame; inside, the tunnel's dark goes over it.
    protected override void OnLateFrame()
    {
        if (soundOn) RenderSettings.AmbientColor = InsideLight;
    }

    private static CarReferences? CarOf(Collider other) => other.Transform.Parent?.Object.GetComponent<CarReferences>();

    /// <summary>Into or out of the tunnel; only the local player's combustion car changes anything.</summary>
    public void SetTunnelEntrance(bool isEntered, CarReferences? car)
    {
        if (!car.IsAlive() || !IsOwnCombustionCar(car!)) return;
        soundOn = isEntered;
        var shadows = isEntered ? LightShadows.None : LightShadows.Hard;
        if (sunShadow.IsAlive()) sunShadow!.Shadows = shadows;
        if (moonShadow.IsAlive()) moonShadow!.Shadows = shadows;
        RenderSettings.AmbientColor = isEntered ? InsideLight : OutsideLight;
        if (car!.res.IsAlive()) car.res!.reverbPreset = isEntered ? TunnelReverbPreset : CityReverbPreset;
    }

    private static bool IsOwnCombustionCar(CarReferences car)
    {
        var mine = car.photonView is { } view ? view.IsMine : !MultiplayerOrNot.MultiplayerOr;
        var electric = car.carData?.isElectric ?? car.res == null;
        return mine && !electric;
    }
}
