namespace Velmora.Engine.UI;

/// <summary>Stacks the active children top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    protected override int MainAxis => 1;
}
