using System.Diagnostics;
using Xunit.Abstractions;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>
/// How the windowed checks can run here: on the display we have, under a virtual X server
/// started by xvfb-run, or not at all (the test is then skipped and says why).
/// </summary>
internal static class WindowedRun
{
    public static readonly string? Display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;
    public static readonly string? XvfbRun = Display == null ? FindOnPath("xvfb-run") : null;
    public static bool Possible => Display != null || XvfbRun != null;

    private static string? FindOnPath(string name)
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, name);
            if (folder.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a window; skipped, with the reason, where none can be had.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!WindowedRun.Possible) Skip = "needs a window: no DISPLAY is set and xvfb-run is not installed";
    }
}

public class WindowedRenderTests
{
    private readonly ITestOutputHelper _output;

    public WindowedRenderTests(ITestOutputHelper output) => _output = output;

    [WindowedFact]
    public async Task A_render_texture_reads_back_and_shows_in_the_ui_the_right_way_up()
    {
        var checks = Path.Combine(AppContext.BaseDirectory, "Velmora.WindowedChecks.dll");
        Assert.True(File.Exists(checks), $"missing {checks}");
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";

        var start = WindowedRun.Display != null
            ? new ProcessStartInfo(dotnet)
            : new ProcessStartInfo(WindowedRun.XvfbRun!) { ArgumentList = { "-a", "-s", "-screen 0 640x480x24", dotnet } };
        start.ArgumentList.Add(checks);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;

        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEnd();
        // A hung window must not hang the test run; two minutes is far beyond a normal run of 20 frames.
        if (!child.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail($"the windowed checks did not finish:\n{stdout}");
        }
        var errors = await stderr;
        _output.WriteLine(stdout);
        _output.WriteLine(errors);
        Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}:\n{stdout}\n{errors}");
        Assert.Contains("checks passed", stdout);
        Assert.DoesNotContain("FAIL", stdout);
    }
}
