using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

// The five camera views (0 free look, 1 cockpit, 2 front, 3 tyre, 4 chase), the exploration mode
// that parks the car, and the player's engine-sound level.
public sealed partial class CarDriver
{
    /// <summary>Cockpit parts hidden in the cockpit view, and bonnet parts hidden in the front view.</summary>
    public SceneObject[] CloseOnInterior = Array.Empty<SceneObject>();
    public SceneObject[] CloseOnFront = Array.Empty<SceneObject>();
    public bool isInExplorationMode;
    /// <summary>The engine-sound level last set (0.4..1, or 0 when the engine sound is off).</summary>
    public float engineAudioLevel = 1f;

    /// <summary>The sound generators' volume factor in the cockpit and outside.</summary>
    public const float CockpitVolume = 0.36f;

    /// <summary>The view's volume factor for the car's generators (the vehicle audio reads it).</summary>
    public float volumeMultiplier { get; private set; } = 1f;

    private SceneObject?[] Cameras => new[] { carLookAt, mainIn, carFront, carTire, mainOut };

    /// <summary>The camera button: the next view of the cycle 4, 0, 1, 2, 3.</summary>
    public void ChangeCamera()
    {
        SetCamera(cameraPosition >= 4 ? 0 : cameraPosition + 1, false);
        SetWorldCanvasCameras();
    }

    /// <summary>
    /// Switches to a view. Every other view's camera goes off, so a jump past the next view never leaves
    /// two cameras (and two listeners) on. With <paramref name="dontEnableCamera"/> no camera comes on.
    /// </summary>
    public void SetCamera(int view, bool dontEnableCamera)
    {
        cameraPosition = view;
        var cameras = Cameras;
        if (view is < 0 or > 4)
        {
            SetWorldCanvasCameras();
            return;
        }
        switch (view)
        {
            case 0:
                PlaceFreeLook();
                break;
            case 1:
                SetActive(DashBoard, true);
                SetActive(closeOut, true);
                SetActive(closeOut2, true);
                if (compareChars(gearValue, 'R'))
                {
                    SetActive(BackMirror, true);
                    SetActive(BackNavigation, true);
                }
                foreach (var o in CloseOnInterior) SetActive(o, false);
                volumeMultiplier = CockpitVolume;
                carReferences?.qualityMaterialChanger?.ChangeMaterialShader(false);
                SetActive(exterior, false);
                SetActive(interior, true);
                if (engineOnOrNot && !isEngineSoundClose) SetGenerators(interiorOn: true);
                break;
            case 2:
                SetActive(DashBoard, false);
                SetActive(exterior, false);
                SetActive(interior, false);
                SetActive(closeOut, false);
                SetActive(closeOut2, false);
                SetActive(BackMirror, false);
                SetActive(BackNavigation, false);
                volumeMultiplier = 1f;
                carReferences?.qualityMaterialChanger?.ChangeMaterialShader(true);
                foreach (var o in CloseOnFront) SetActive(o, false);
                if (engineOnOrNot && !isEngineSoundClose) SetGenerators(interiorOn: false);
                break;
            case 3:
                foreach (var o in CloseOnInterior) SetActive(o, true);
                foreach (var o in CloseOnFront) SetActive(o, true);
                SetActive(interior, false);
                SetActive(exterior, true);
                break;
        }
        for (var i = 0; i < cameras.Length; i++)
            if (i != view) SetActive(cameras[i], false);
        var chosen = cameras[view];
        if (!dontEnableCamera) SwitchOn(chosen);
        if (chosen != null)
        {
            Our.Camera = chosen.GetComponent<Camera>();
            Our.AudioListener = chosen.GetComponent<AudioListener>();
            Ads.BillboardAdService.SetCamera(Our.Camera);
        }
        SetWorldCanvasCameras();
    }

    // A view's camera and its listener are built switched off; switching on wakes all three.
    private static void SwitchOn(SceneObject? view)
    {
        if (view == null) return;
        view.SetActive(true);
        if (view.GetComponent<Camera>() is { } camera) camera.Enabled = true;
        if (view.GetComponent<AudioListener>() is { } listener) listener.Enabled = true;
    }

    // The free-look camera starts where the chase camera stands, looking at the car.
    private void PlaceFreeLook()
    {
        if (carLookAt == null || mainOut == null) return;
        carLookAt.Transform.Position = mainOut.Transform.Position;
        carLookAt.Transform.Rotation = mainOut.Transform.Rotation;
    }

    private void SetWorldCanvasCameras()
    {
        foreach (var o in SceneObject.FindAllWithTag(Foundation.SceneTags.WorldSpaceCanvas))
            if (o.GetComponent<Velmora.Engine.UI.Canvas>() is { } canvas) canvas.WorldCamera = Our.Camera;
        World.WorldSpaceCanvasManager.SetWorldCanvasCameras(Our.Camera);
    }

    private void SetGenerators(bool interiorOn)
    {
        SetActive(carReferences?.engineSoundObject, !interiorOn);
        SetActive(carReferences?.engineSoundInteriorObject, interiorOn);
    }

    /// <summary>Parks the car (or drives on again) and hands the view over.</summary>
    public void SetExplorationMode(bool isExplorationMode)
    {
        isInExplorationMode = isExplorationMode;
        if (isExplorationMode) EnterExplorationMode();
        else ExitExplorationMode();
    }

    public void EnterExplorationMode()
    {
        SetCamera(4, true);
        foreach (var c in Cameras) SetActive(c, false);
        if (cameraFollow.IsAlive()) cameraFollow!.Enabled = false;
        Enabled = false;
        blockMovement = blockMovement2 = true;
        if (engineOnOrNot) EngineFuelOff();
        if (carRigidbody.IsAlive()) carRigidbody!.IsKinematic = true;
    }

    public void ExitExplorationMode()
    {
        cameraPosition = 4;
        SetCamera(4, false);
        if (cameraFollow.IsAlive()) cameraFollow!.Enabled = true;
        Enabled = true;
        blockMovement = blockMovement2 = false;
        if (carRigidbody.IsAlive()) carRigidbody!.IsKinematic = false;
    }

    /// <summary>The generators' master volumes for a settings value: outside 0.4..1, inside 0.6 of that; 0 silences.</summary>
    public static (float Exterior, float Interior) EngineVolumes(float value)
    {
        if (value == 0f) return (0f, 0f);
        var level = value < 0f ? 0.4f : MathF.Min(value, 1f) * 0.6f + 0.4f;
        return (level, level * 0.6f);
    }

    /// <summary>The player's engine-sound level (the pause menu sets it up and after play continues).</summary>
    public void setEngineAudioLevel(float value)
    {
        var (exterior, interiorVolume) = EngineVolumes(value);
        var spawn = (gameReferences ?? carReferences?.gameReferences)?.gameNetworkSpawn;
        if (value != 0f)
        {
            if (isEngineSoundClose)
            {
                isEngineSoundClose = false;
                if (engineOnOrNot)
                {
                    if (spawn != null) foreach (var o in spawn.allCarSounds) SetActive(o, true);
                    SetGenerators(interiorOn: cameraPosition == 1);
                }
            }
            if (res != null) res.masterVolume = exterior;
            if (res_int != null) res_int.masterVolume = interiorVolume;
            if (ecs != null) ecs.masterVolume = exterior;
            if (ecs_int != null) ecs_int.masterVolume = interiorVolume;
        }
        else
        {
            isEngineSoundClose = true;
            if (spawn != null) foreach (var o in spawn.allCarSounds) SetActive(o, false);
        }
        engineAudioLevel = exterior;
        if (source.IsAlive()) source!.Volume = exterior;
    }
}
