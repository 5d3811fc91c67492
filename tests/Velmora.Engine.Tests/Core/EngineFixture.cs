namespace Velmora.Engine.Tests;

/// <summary>Gives each test a fresh runtime and a private data folder.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir;

    protected EngineTest()
    {
        Runtime.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        DataFolder.Set(DataDir);
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
