namespace Velmora.Engine;

/// <summary>The system clipboard; without a window it is kept in memory.</summary>
public static class Clipboard
{
    private static string _memory = "";

    /// <summary>Reads and writes the system clipboard; the window backend sets them.</summary>
    public static Func<string?>? SystemGet { get; set; }
    public static Action<string>? SystemSet { get; set; }

    public static string Text
    {
        get => SystemGet?.Invoke() ?? _memory;
        set
        {
            _memory = value ?? "";
            SystemSet?.Invoke(_memory);
        }
    }
}
