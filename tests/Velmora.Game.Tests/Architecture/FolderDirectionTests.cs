using System.Reflection;
using System.Text.RegularExpressions;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// The game's folders depend downwards only. Bottom to top: Foundation, Content, World, Ads, the
/// subsystem folders (one layer: the reference hubs name the parts of every subsystem, and those parts
/// reach each other through the hubs), Frontend, and the scene composition (folder Scenes/).
/// </summary>
public sealed class FolderDirectionTests
{
    private static readonly string[] Subsystems = { "Rooms", "Vehicle", "Modes", "Garage", "Livery", "Characters" };

    /// <summary>What each folder (the namespace part after Velmora.Game) may use besides itself.</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["Foundation"] = Array.Empty<string>(),
        ["Content"] = new[] { "Foundation" },
        ["World"] = new[] { "Foundation", "Content" },
        ["Ads"] = new[] { "Foundation", "Content", "World" },
        ["Rooms"] = Below("Ads").Concat(Subsystems).ToArray(),
        ["Vehicle"] = Below("Ads").Concat(Subsystems).ToArray(),
        ["Modes"] = Below("Ads").Concat(Subsystems).ToArray(),
        ["Garage"] = Below("Ads").Concat(Subsystems).ToArray(),
        ["Livery"] = Below("Ads").Concat(Subsystems).ToArray(),
        ["Characters"] = Below("Ads").Concat(Subsystems).ToArray(),
        ["Frontend"] = Below("Ads").Concat(Subsystems).ToArray(),
        ["Composition"] = Below("Ads").Concat(Subsystems).Append("Frontend").ToArray(),
    };

    private static IEnumerable<string> Below(string folder) => new[] { "Foundation", "Content", "World", "Ads" }
        .TakeWhile(f => f != folder).Append(folder);

    /// <summary>
    /// The few upward uses that stay: the garage's car records, which the car catalogue of the content
    /// fills (each car's data is built with its model).
    /// </summary>
    private static readonly (string From, string Type)[] Allowed =
    {
        ("Content", "Velmora.Game.Garage.CarData"),
        ("Content", "Velmora.Game.Garage.CarProperties"),
    };

    private static readonly Assembly Game = typeof(SceneTags).Assembly;

    internal static string? FolderOf(Type type)
    {
        var ns = type.Namespace;
        if (ns == null || !ns.StartsWith("Velmora.Game.", StringComparison.Ordinal)) return null;
        return ns["Velmora.Game.".Length..].Split('.')[0];
    }

    private static bool Permits(string from, Type to)
    {
        var target = FolderOf(to);
        if (target == null || target == from) return true;
        if (MayUse[from].Contains(target)) return true;
        return Allowed.Contains((from, to.FullName!));
    }

    [Fact]
    public void Every_folder_of_the_game_has_a_place_in_the_direction()
    {
        var unplaced = Game.GetTypes().Select(FolderOf).OfType<string>().Distinct().Where(f => !MayUse.ContainsKey(f)).ToList();
        Assert.Empty(unplaced);
        // The compiler's own helpers aside, no type sits outside a folder.
        Assert.Empty(Game.GetTypes()
            .Where(t => t.Namespace != null && FolderOf(t) == null && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .Select(t => t.FullName));
    }

    [Fact]
    public void Types_use_only_their_own_folder_and_the_folders_below()
    {
        var violations = new List<string>();
        foreach (var type in Game.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null) continue;
            foreach (var used in TypeReferences.Of(type, Game))
                if (!Permits(from, used)) violations.Add($"{type.FullName} ({from}) uses {used.FullName}");
        }
        Assert.Empty(violations.Distinct().Order());
    }

    [Fact]
    public void Sources_name_no_folder_above_their_own_even_for_constants()
    {
        // Constants are copied into the code that reads them, so the compiled types cannot show them: the
        // sources' using directives and qualified names do. A folder that holds an allowed upward type
        // may name that type's folder; the compiled check above keeps it to the allowed types.
        var root = Path.Combine(RepositoryRoot(), "src", "Velmora.Game");
        var named = new Regex(@"\bVelmora\.Game\.(?<folder>[A-Z][A-Za-z]*)");
        var violations = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            var folder = relative.Split(Path.DirectorySeparatorChar)[0];
            if (folder == "Scenes") folder = "Composition";
            if (!MayUse.TryGetValue(folder, out var allowed)) continue;
            foreach (Match m in named.Matches(File.ReadAllText(file)))
            {
                var target = m.Groups["folder"].Value;
                if (target != folder && !allowed.Contains(target) && MayUse.ContainsKey(target)
                    && !Allowed.Any(a => a.From == folder && a.Type.StartsWith($"Velmora.Game.{target}.", StringComparison.Ordinal)))
                    violations.Add($"{relative} names {target}");
            }
        }
        Assert.Empty(violations.Distinct().Order());
    }

    [Theory]
    [InlineData(typeof(Velmora.Game.Composition.StartScene), "Ads")]          // only through a generic call in a method body
    [InlineData(typeof(Velmora.Game.Foundation.LevelManager), null)]          // Foundation: nothing
    [InlineData(typeof(Velmora.Game.Frontend.MenuManager), "Foundation")]     // through the flags it sets
    public void The_scan_sees_uses_inside_method_bodies(Type type, string? expectedFolder)
    {
        var folders = TypeReferences.Of(type, Game).Select(FolderOf).OfType<string>().Where(f => f != FolderOf(type)).ToHashSet();
        if (expectedFolder == null) Assert.Empty(folders);
        else Assert.Contains(expectedFolder, folders);
    }

    [Fact]
    public void The_rule_rejects_an_upward_use()
    {
        Assert.False(Permits("Foundation", typeof(Velmora.Game.Ads.AdManager)));
        Assert.False(Permits("Ads", typeof(Velmora.Game.Frontend.MenuManager)));
        Assert.False(Permits("Frontend", typeof(Velmora.Game.Composition.GameScenes)));
        Assert.False(Permits("Content", typeof(Velmora.Game.Garage.Upgrade)));
        Assert.True(Permits("Content", typeof(Velmora.Game.Garage.CarData)));
        Assert.True(Permits("Rooms", typeof(Velmora.Game.Vehicle.CarDriver)));
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Velmora.slnx) was not found above the test binaries.");
    }
}
