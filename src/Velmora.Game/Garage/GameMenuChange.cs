using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Garage;

/// <summary>
/// On every car model: switches off what the car must not have in the menu (objects and scripts, but
/// never the material-quality switch the garage needs) or in the world (the showroom behaviour, which
/// would hold the driven car's brakes).
/// </summary>
public sealed class GameMenuChange : Component
{
    public SceneObject?[] menuCloseObj = Array.Empty<SceneObject?>();
    public SceneObject?[] gameCloseObj = Array.Empty<SceneObject?>();
    public SceneObject?[] menuCloseScript = Array.Empty<SceneObject?>();
    public SceneObject?[] gameCloseScript = Array.Empty<SceneObject?>();
    public bool isCustomBody;
    public CarColors? carColors;

    protected override void OnCreate()
    {
        carColors = GetComponent<CarColors>();
        Apply();
    }

    /// <summary>Switches off the lists for the scene the car is in.</summary>
    public void Apply()
    {
        if (IsMenuOrNot.IsMenu)
        {
            foreach (var target in menuCloseScript)
                if (target != null)
                    foreach (var script in target.GetComponents<Component>())
                        if (script is not QualityMaterialChanger) script.Enabled = false;
            foreach (var target in menuCloseObj) target?.SetActive(false);
            return;
        }
        foreach (var target in gameCloseObj) target?.SetActive(false);
        foreach (var target in gameCloseScript)
            if (target != null)
                foreach (var script in target.GetComponents<Component>())
                    script.Enabled = false;
    }
}
