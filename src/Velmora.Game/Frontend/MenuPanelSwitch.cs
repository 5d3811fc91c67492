using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>
/// Shows and hides the menu's panels by the menu animators' bools: each panel has a condition over
/// them, fades in while it holds and fades out (then switches off, so a hidden panel costs nothing and
/// takes no clicks) when it no longer does.
/// </summary>
public sealed class MenuPanelSwitch : Component
{
    public const float FadeSeconds = 0.18f;

    private sealed class Binding(SceneObject panel, CanvasGroup group, Func<bool> shown)
    {
        public readonly SceneObject Panel = panel;
        public readonly CanvasGroup Group = group;
        public readonly Func<bool> Shown = shown;
    }

    private readonly List<Binding> _bindings = new();

    /// <summary>While this holds every bound panel is hidden (the character editor takes the whole screen).</summary>
    public Func<bool>? HideAll { get; set; }

    private bool Shows(Binding b) => b.Shown() && !(HideAll?.Invoke() ?? false);

    /// <summary>Shows <paramref name="panel"/> while <paramref name="shown"/> holds.</summary>
    public void Bind(SceneObject panel, Func<bool> shown)
    {
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        _bindings.Add(new Binding(panel, group, shown));
    }

    /// <summary>Puts every panel in its end state at once (the scene's first frame).</summary>
    public void Snap()
    {
        foreach (var b in _bindings)
        {
            var on = Shows(b);
            b.Group.Alpha = on ? 1f : 0f;
            b.Group.BlocksRaycasts = on;
            b.Panel.SetActive(on);
        }
    }

    protected override void OnLateFrame()
    {
        var step = Time.UnscaledDelta / FadeSeconds;
        foreach (var b in _bindings)
        {
            var on = Shows(b);
            if (on)
            {
                if (!b.Panel.ActiveSelf) { b.Group.Alpha = 0f; b.Panel.SetActive(true); }
                b.Group.BlocksRaycasts = true;
                if (b.Group.Alpha < 1f) b.Group.Alpha = MathF.Min(1f, b.Group.Alpha + step);
            }
            else if (b.Panel.ActiveSelf)
            {
                // A closing panel takes no more clicks while it fades.
                b.Group.BlocksRaycasts = false;
                b.Group.Alpha = MathF.Max(0f, b.Group.Alpha - step);
                if (b.Group.Alpha <= 0f) b.Panel.SetActive(false);
            }
        }
    }
}
