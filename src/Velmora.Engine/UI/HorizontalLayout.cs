namespace Velmora.Engine.UI;

/// <summary>Lines the active children up left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    protected override int MainAxis => 0;
}
