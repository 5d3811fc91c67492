using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>A UI sample that fills a rect of its own <see cref="Size"/>; alone, the rect sits in the middle of the screen.</summary>
public abstract class UiSample : ISample
{
    public abstract string Name { get; }
    public abstract string Description { get; }

    /// <summary>The rect the sample fills, in canvas units.</summary>
    public abstract Vector2 Size { get; }

    /// <summary>Builds the sample's widgets inside <paramref name="area"/>.</summary>
    public abstract void Build(UiRect area, UiStage stage);

    public virtual void BuildAlone()
    {
        var stage = UiStage.Create("Sample Canvas", Name, Description);
        Build(stage.Area(Name, new Vector2(0.5f, 0.5f), Size, new Vector2(0, -20)), stage);
    }
}

/// <summary>
/// A UI sample made of rows in a column of controls. In the combined scene several share one panel, in
/// <see cref="Order"/>; alone the sample gets a panel of its own.
/// </summary>
public abstract class ControlSample : UiSample
{
    public const float Width = 400f;

    /// <summary>The sample's place in the shared column, top first.</summary>
    public abstract int Order { get; }

    /// <summary>Rows take their height from their own rect; the column sets their width.</summary>
    protected abstract void AddRows(Transform column, UiStage stage);

    /// <summary>The rows' rect grows to fit them, so the size is only the width.</summary>
    public override Vector2 Size => new(Width, 0);

    public override void Build(UiRect area, UiStage stage)
    {
        Column(area, Padding.All(0));
        AddRows(area.Transform, stage);
    }

    /// <summary>A panel that stacks the given samples' rows, as the controls column of the combined scene does.</summary>
    public static Image Panel(Transform parent, string name, IEnumerable<ControlSample> samples, UiStage stage)
    {
        var panel = UiFactory.Panel(parent, name);
        var column = Column(panel.Rect, Padding.All(16));
        column.ControlChildHeight = true;
        column.FitToContent = false;
        foreach (var sample in samples.OrderBy(s => s.Order))
            sample.Build(UiFactory.Rect(panel.Transform, sample.Name), stage);
        return panel;
    }

    public override void BuildAlone()
    {
        var stage = UiStage.Create("Sample Canvas", Name, Description);
        var panel = Panel(stage.Root, "Controls", [this], stage);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(Width, 0), new Vector2(0, -20));
        panel.GetComponent<VerticalLayout>()!.FitToContent = true;
    }

    /// <summary>Stacks the rect's children at full width, 12 apart, and fits the rect's height to them.</summary>
    private static VerticalLayout Column(UiRect rect, Padding padding)
    {
        var layout = rect.AddComponent<VerticalLayout>();
        layout.Padding = padding;
        layout.Spacing = 12;
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;
        layout.FitToContent = true;
        return layout;
    }
}
