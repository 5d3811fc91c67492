using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>A dropdown of quality levels and a nickname field that takes the keyboard focus at start.</summary>
public sealed class DropdownInputSample : ControlSample
{
    public override string Name => "dropdown-input";
    public override string Description => "a dropdown and a text field with a character limit and the focus";
    public override int Order => 2;

    protected override void AddRows(Transform column, UiStage stage)
    {
        var dropdown = UiFactory.Dropdown(column, ["Low quality", "Medium quality", "High quality", "Ultra quality", "Custom"]);
        dropdown.SetValueWithoutNotify(2);
        var input = UiFactory.InputField(column, "Type a nickname...", "Racer_42");
        input.CharacterLimit = 16;
        input.AddComponent<FocusOnStart>();
    }

    /// <summary>Focuses its field once the scene runs, caret at the end, so typing works at once.</summary>
    private sealed class FocusOnStart : Component
    {
        protected override IEnumerator? OnStartRoutine()
        {
            // A frame later: the event system takes its first look at the canvas on the first frame.
            yield return null;
            var input = GetComponent<InputField>();
            if (input == null) yield break;
            input.Activate();
            input.CaretPosition = input.Text.Length;
        }
    }
}
