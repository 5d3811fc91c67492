using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.App;

/// <summary>
/// Presses buttons by their object names, one after another, as a player would click them: each once
/// it is shown and can be pressed, a few frames after the previous one. Lets a screenshot show an inner
/// screen of a menu.
/// </summary>
public static class ButtonPresses
{
    private const int SettleFrames = 12;
    private const int GiveUpFrames = 600;

    public static IEnumerator Run(IReadOnlyList<string> names)
    {
        foreach (var name in names)
        {
            for (var i = 0; i < SettleFrames; i++) yield return null;
            Button? button = null;
            for (var waited = 0; button == null && waited < GiveUpFrames; waited++)
            {
                button = SceneObject.FindAll<Button>().FirstOrDefault(b => b.Name == name && b.IsInteractable());
                if (button == null) yield return null;
            }
            if (button == null)
            {
                Console.Error.WriteLine($"No button named '{name}' to press.");
                yield break;
            }
            button.Press();
        }
    }
}
