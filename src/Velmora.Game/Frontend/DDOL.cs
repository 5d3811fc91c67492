using Velmora.Engine;

namespace Velmora.Game.Frontend;

/// <summary>Keeps its object across scene loads; a copy arriving with a later scene removes itself.</summary>
public sealed class DDOL : Component
{
    public static SceneObject? instance { get; private set; }

    static DDOL() => Runtime.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        Object.Persist();
        if (instance is { IsAlive: true } && instance != Object)
        {
            SceneObject.Destroy(Object);
            return;
        }
        instance = Object;
    }
}

/// <summary>Frees what nothing uses any more (the settings' "free memory" button).</summary>
public sealed class ResourecUnload : Component
{
    // Loaded cars and characters are released by their counts; what is left is memory to give back.
    public void Unload() => GC.Collect();
}

/// <summary>A marker component of the analytics object; it does nothing.</summary>
public sealed class Analytics : Component
{
}
