using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.Bench.World;

/// <summary>
/// How long the game takes to show its first world frame when a player starts it: the app is published as the
/// README says (ahead-of-time code), then started twice straight into the single-player world and twice into
/// the world tour, each time in a fresh process with its own data folder. The app prints its own figures
/// (VELMORA_STARTUP_TIMES=1); this reads the time from our entry point to the end of the first frame.
/// </summary>
public static partial class StartupBench
{
    private const double GoalMs = 1000;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("startup: skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        var root = RepositoryRoot();
        if (root == null)
        {
            Console.WriteLine("startup: skipped (the repository was not found above the benchmark)");
            return;
        }
        var work = Directory.CreateTempSubdirectory("velmora-startup-");
        try
        {
            var app = Path.Combine(work.FullName, "app");
            var publish = RunProcess("dotnet", new[] { "publish", Path.Combine(root, "src", "Velmora.App"), "-c", "Release", "-r", Rid(), "-o", app, "-nologo", "-v", "quiet" },
                null, TimeSpan.FromMinutes(5));
            if (publish.Code != 0)
            {
                Console.WriteLine($"startup: the app could not be published ({publish.Output.Trim()})");
                return;
            }
            var exe = Path.Combine(app, OperatingSystem.IsWindows() ? "Velmora.App.exe" : "Velmora.App");
            foreach (var scene in new[] { "Game_Original", "world-tour" })
            {
                var figures = new List<string>();
                for (var run = 0; run < 2; run++)
                {
                    var data = Path.Combine(work.FullName, $"data-{scene}-{run}");
                    var result = RunProcess(exe, new[] { "--frames", "2", "--scene", scene, "--data-dir", data }, app, TimeSpan.FromMinutes(2));
                    var m = FirstFrame().Match(result.Output);
                    figures.Add(m.Success ? $"{m.Groups[1].Value} ms" : $"no figure (exit {result.Code})");
                }
                Console.WriteLine($"startup (published app, --scene {scene}): first world frame {string.Join(" and ", figures)} after our entry point in two fresh runs (goal under {GoalMs:0} ms)");
            }
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [GeneratedRegex(@"startup: first frame (\d+) ms after our entry point")]
    private static partial Regex FirstFrame();

    private static string Rid() =>
        (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
        return null;
    }

    private static (int Code, string Output) RunProcess(string file, string[] args, string? workingDirectory, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["VELMORA_STARTUP_TIMES"] = "1";
        var output = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        // Without a time limit this also waits for the output's end.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }
}
