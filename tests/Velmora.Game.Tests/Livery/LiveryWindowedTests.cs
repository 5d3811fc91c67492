/*
 * Runs the windowed livery checks as a child process and judges them by exit code and printed
 * text. The static fields find out whether there is a display or an xvfb-run to make one; the fact
 * attribute reads them to decide on skipping, and the test reads them to build the command line.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Velmora.Game.Tests.Livery;

/// <summary>
/// Headless read-backs are blank, so where the decals land in the saved picture and on the body is
/// checked in a real window (the display we have, or a virtual one from xvfb-run); skipped with the
/// reason where neither can be had.
/// </summary>
public class LiveryWindowedTests
{
    private static readonly string? Display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;
    /// <summary>
    /// Searched for only when DISPLAY is unset or empty, since a real display is preferred.
    /// </summary>
    private static readonly string? XvfbRun = Display == null ? FindOnPath("xvfb-run") : null;

    private readonly ITestOutputHelper _output;

    public LiveryWindowedTests(ITestOutputHelper output) => _output = output;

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

    public sealed class WindowedFactAttribute : FactAttribute
    {
        public WindowedFactAttribute()
        {
            if (Display == null && XvfbRun == null) Skip = "needs a window: no DISPLAY is set and xvfb-run is not installed";
        }
    }

    [WindowedFact]
    public async Task A_decal_tapped_at_a_texture_coordinate_is_at_that_texel_of_the_saved_picture_and_on_the_body_after_reload()
    {
        var checks = Path.Combine(AppContext.BaseDirectory, "Velmora.Game.WindowedChecks.dll");
        Assert.True(File.Exists(checks), $"missing {checks}");
        // Reuses the dotnet host running these tests if there is one; otherwise the name is left
        // to the PATH.
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        // With xvfb-run, -a picks a free display number and -s passes the screen setup to the
        // virtual server; the dotnet command follows as its arguments.
        var start = Display != null
            ? new ProcessStartInfo(dotnet)
            : new ProcessStartInfo(XvfbRun!) { ArgumentList = { "-a", "-s", "-screen 0 640x480x24", dotnet } };
        start.ArgumentList.Add(checks);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;

        using var child = Process.Start(start)!;
        // Read in the background while stdout is drained, because a child blocked on a full stderr
        // pipe would never close stdout.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Under xvfb-run the checks are not the direct child, so the whole tree has to go.
            child.Kill(entireProcessTree: true);
            Assert.Fail($"the livery checks did not finish:\n{stdout}");
        }
        var errors = await stderr;
        _output.WriteLine(stdout);
        _output.WriteLine(errors);
        Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}:\n{stdout}\n{errors}");
        Assert.Contains("checks passed", stdout);
        Assert.DoesNotContain("FAIL", stdout);
    }
}
