/*
 * Checks the project layers from two sides: what restore lets a project compile against, and what
 * its built assembly references. Projects and TestProjects scan the source tree, the theories run
 * once per name found, and Allowed decides whether one layer may use another. Rules for the native
 * wrappers and the window backend come on top, since layers alone do not express them. The
 * solution must be restored and built in the configuration of the test run before these tests can
 * pass.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Text.RegularExpressions;
using Integration.Tests.Player;

namespace Integration.Tests;

/// <summary>Dependencies point down only: reads what each project under src/ can compile against (its restore output) and what
/// its built assembly references, and fails on a reference that breaks the layers; only the window backend sees raylib, and
/// only the player and the window tests see the window backend.</summary>
public partial class LayeringTests
{
    /// <summary>
    /// The numeric order carries no meaning; Allowed spells out each case, so a new layer needs its
    /// own arm there or it gets the rights of an application.
    /// </summary>
    private enum Layer { Engine, Backend, Platform, Host, Application }

    // Every project under src/ must be in this table (projects under src/Tools/ are applications).
    private static readonly Dictionary<string, Layer> Layers = new()
    {
        ["Engine"] = Layer.Engine,
        ["Engine.Raylib"] = Layer.Backend,
        ["Tweening"] = Layer.Platform, ["Skeletal"] = Layer.Platform, ["UIKit"] = Layer.Platform, ["LuaBridge"] = Layer.Platform,
        ["GameLib"] = Layer.Host,
        ["Player"] = Layer.Application,
    };

    // Native wrappers and the one project that may see each.
    private static readonly Dictionary<string, string> WrapperOwners = new() { ["Raylib-cs"] = "Engine.Raylib", ["KeraLua"] = "LuaBridge" };

    // The window backend, and the only projects that may see it: the player, which picks it, and the tests that open the window.
    private const string WindowBackend = "Engine.Raylib";
    /// <summary>
    /// Read by both groups of tests, so it mixes a project from src/ with test projects. An entry
    /// lifts only the window backend rule; Allowed still applies to projects under src/.
    /// </summary>
    private static readonly HashSet<string> WindowBackendUsers = new() { "Player", "Engine.Tests", "Skeletal.Tests", "Integration.Tests" };

    /// <summary>
    /// Name must be the assembly name, because it is compared with assembly references and used to
    /// find the dll; Directory is where obj and bin are looked up.
    /// </summary>
    private sealed record Project(string Name, string Directory, Layer Layer);

    private static readonly string SrcRoot = Path.Combine(PlayerProcess.RepoRoot, "src");
    private static readonly string TestsRoot = Path.Combine(PlayerProcess.RepoRoot, "tests");

    /// <summary>
    /// Scans the disk on each call and asserts that each project has a layer, so one unlisted
    /// project fails whatever test calls this, not just its own case.
    /// </summary>
    private static List<Project> Projects()
    {
        var list = new List<Project>();
        foreach (var csproj in Directory.EnumerateFiles(SrcRoot, "*.csproj", SearchOption.AllDirectories))
        {
            if (csproj.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // The tag wins over the file name: Foo.csproj with an AssemblyName of Bar is known as
            // Bar.
            var m = AssemblyNameTag().Match(File.ReadAllText(csproj));
            var name = m.Success ? m.Groups[1].Value : Path.GetFileNameWithoutExtension(csproj);
            // Tools/Pack/Pack.csproj counts as a tool; the separator keeps out a sibling folder
            // whose name merely starts with Tools.
            bool tool = Path.GetRelativePath(SrcRoot, csproj).StartsWith("Tools" + Path.DirectorySeparatorChar);
            // Comes before the lookup below, which would otherwise throw without saying which
            // table to extend.
            Assert.True(tool || Layers.ContainsKey(name), $"project {name} ({csproj}) has no layer in the layering table");
            list.Add(new Project(name, Path.GetDirectoryName(csproj)!, tool ? Layer.Application : Layers[name]));
        }
        return list;
    }

    // Every test project, as an application layer: it may use anything under src/ the rules below allow.
    private static List<Project> TestProjects() =>
        Directory.EnumerateFiles(TestsRoot, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(p => new Project(Path.GetFileNameWithoutExtension(p), Path.GetDirectoryName(p)!, Layer.Application))
            .ToList();

    /// <summary>
    /// Passes names rather than projects, because the private record cannot appear in a public
    /// signature. The theory finds the project again with Single, so two projects of one name would
    /// fail.
    /// </summary>
    public static TheoryData<string> TestProjectNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var p in TestProjects()) data.Add(p.Name);
            return data;
        }
    }

    public static TheoryData<string> ProjectNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var p in Projects()) data.Add(p.Name);
            return data;
        }
    }

    /// <summary>
    /// Guards the theories, which only cover what the scan finds: a scan that missed a project
    /// would drop its cases silently. Superset lets further projects exist.
    /// </summary>
    [Fact]
    public void The_known_layers_are_all_found() =>
        Assert.Superset(new HashSet<string> { "Engine", "Engine.Raylib", "LuaBridge", "GameLib", "Player" }, Projects().Select(p => p.Name).ToHashSet());

    /// <summary>
    /// Player is taken out because it lives under src/. A renamed window test project fails here
    /// instead of leaving a dead name in the set.
    /// </summary>
    [Fact]
    public void The_window_tests_are_all_found() =>
        Assert.Superset(WindowBackendUsers.Where(n => n != "Player").ToHashSet(), TestProjects().Select(p => p.Name).ToHashSet());

    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void What_a_project_compiles_against_respects_the_layers(string name)
    {
        var project = Projects().Single(p => p.Name == name);
        var (packages, projects) = CompileVisible(project);
        // With KeraLua visible, LuaBridge passes as its owner while GameLib would fail.
        foreach (var (wrapper, owner) in WrapperOwners)
            Assert.True(name == owner || !packages.Contains(wrapper),
                $"{name} can compile against {wrapper}; only {owner} may (reference it with PrivateAssets so it stays there)");
        foreach (var other in projects) Assert.True(Allowed(project, other), $"{name} ({project.Layer}) can compile against {other.Name} ({other.Layer})");
        // Allowed is not enough here: it lets any application see the backend, so a tool under
        // src/Tools/ would pass the loop above and is stopped only by this check.
        Assert.True(WindowBackendUsers.Contains(name) || projects.All(p => p.Name != WindowBackend),
            $"{name} can compile against {WindowBackend}; only the player picks the window backend");
    }

    [Theory]
    [MemberData(nameof(TestProjectNames))]
    public void Only_the_window_tests_see_the_window_backend_and_no_test_sees_raylib(string name)
    {
        var project = TestProjects().Single(p => p.Name == name);
        var (packages, projects) = CompileVisible(project);
        // Unlike projects under src/, a test project gets no exemption as an owner.
        foreach (var wrapper in WrapperOwners.Keys)
            Assert.False(packages.Contains(wrapper), $"{name} can compile against {wrapper}; tests reach it only through its owner");
        Assert.True(WindowBackendUsers.Contains(name) || projects.All(p => p.Name != WindowBackend),
            $"{name} can compile against {WindowBackend}; only the tests that open the window may (add it to the window tests when it does)");
        // The compiler records only assemblies the code really uses, so this shows actual use,
        // where the restore output shows what is possible.
        var references = ReferencedAssemblies(BuiltAssembly(project));
        Assert.True(WindowBackendUsers.Contains(name) || !references.Contains(WindowBackend), $"{name} references {WindowBackend}");
        foreach (var wrapper in WrapperOwners.Keys) Assert.False(references.Contains(wrapper), $"{name} references {wrapper}");
    }

    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void What_a_built_assembly_references_respects_the_layers(string name)
    {
        var project = Projects().Single(p => p.Name == name);
        var dll = BuiltAssembly(project);
        var references = ReferencedAssemblies(dll);
        foreach (var (wrapper, owner) in WrapperOwners)
            Assert.True(name == owner || !references.Contains(wrapper), $"{dll} references {wrapper}; only {owner} may call it");
        // References to the framework or to packages match no project name and drop out here.
        foreach (var other in Projects().Where(o => references.Contains(o.Name)))
            Assert.True(Allowed(project, other), $"{dll} ({project.Layer}) references {other.Name} ({other.Layer})");
        Assert.True(WindowBackendUsers.Contains(name) || !references.Contains(WindowBackend), $"{dll} references {WindowBackend}; only the player picks the window backend");
    }

    // Down the layers only; platform layers may use one another but never the host or an application; Engine uses none;
    // the window backend uses only Engine, and nothing but an application sees it.
    private static bool Allowed(Project from, Project to) => from.Layer switch
    {
        Layer.Engine => false,
        Layer.Backend => to.Layer is Layer.Engine,
        Layer.Platform => to.Layer is Layer.Engine or Layer.Platform,
        Layer.Host => to.Layer is Layer.Engine or Layer.Platform,
        _ => to.Layer != Layer.Application,
    };

    /// <summary>
    /// Reads the file restore writes to obj, which includes what arrives through other references,
    /// not just what the csproj names. Ids are compared without regard to case, as NuGet does.
    /// </summary>
    private static (HashSet<string> Packages, List<Project> Projects) CompileVisible(Project project)
    {
        var assets = Path.Combine(project.Directory, "obj", "project.assets.json");
        Assert.True(File.Exists(assets), $"{assets} is missing: restore the solution first");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(assets));
        var packages = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var projectNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // There is a target for each framework, and the results of all are merged, so something
        // visible in one counts as visible.
        foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var library in target.Value.EnumerateObject())
            {
                // Keys have the form name/version, and the part before the slash is the id.
                var id = library.Name[..library.Name.IndexOf('/')];
                var type = library.Value.GetProperty("type").GetString();
                // A project counts as soon as it is listed; the compile assets are looked at only
                // for packages.
                if (type == "project") { projectNames.Add(id); continue; }
                // "_._" stands for an asset kind the consumer does not get (PrivateAssets upstream).
                if (library.Value.TryGetProperty("compile", out var compile) && compile.EnumerateObject().Any(a => !a.Name.EndsWith("/_._")))
                    packages.Add(id);
            }
        var known = Projects();
        // The restore name can differ from the assembly name, so a match on the project's folder
        // name counts as well. Listed projects that are not under src/ drop out.
        return (packages, known.Where(p => projectNames.Contains(Path.GetFileName(p.Directory)) || projectNames.Contains(p.Name)).ToList());
    }

    // The build of the same configuration as this test run: .../src/X/bin/<configuration>/<framework>/X.dll.
    private static string BuiltAssembly(Project project)
    {
        // Taken from this test's own output folder: bin/Debug/net10.0 gives net10.0 and, as its
        // parent, Debug. The project looked up must therefore be built for the same framework.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!.Name;
        var dll = Path.Combine(project.Directory, "bin", configuration, framework.Name, project.Name + ".dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build the solution in {configuration} first");
        return dll;
    }

    /// <summary>
    /// Reads the metadata tables from the file without loading the assembly, so its dependencies
    /// need not resolve.
    /// </summary>
    private static HashSet<string> ReferencedAssemblies(string dll)
    {
        using var stream = File.OpenRead(dll);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        // ToHashSet runs the query while the reader is open; a lazy sequence would touch the
        // metadata after the stream is closed.
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToHashSet(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Group 1 is the name without the white space around it; a project without the tag gives no
    /// match and falls back to its file name.
    /// </summary>
    [GeneratedRegex(@"<AssemblyName>\s*([^<\s]+)\s*</AssemblyName>")]
    private static partial Regex AssemblyNameTag();
}
