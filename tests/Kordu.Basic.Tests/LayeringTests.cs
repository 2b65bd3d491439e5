/*
 * Guards the direction of dependencies between the layers twice: over the references recorded in
 * the built assemblies, and over the XML of the project files and the shared Directory settings.
 * The XML tests find the repository by walking up from the test output folder and read reference
 * items through Items, which flattens them into single names. The files are read as plain XML and
 * not evaluated by MSBuild, so an item counts wherever it stands, even under a condition, and an
 * imported file is not followed.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Kordu.Basic.Tests;

public class LayeringTests
{
    // the framework is reusable: it may stand on the engine layer, never on the game or the window
    [Fact]
    public void The_framework_and_the_engine_layer_reference_no_layer_above_them()
    {
        Assembly basic = Assembly.Load(new AssemblyName("Kordu.Basic"));
        Assembly platform = Assembly.Load(new AssemblyName("Kordu.Platform"));
        string[] basicRefs = basic.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        string[] platformRefs = platform.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.DoesNotContain(basicRefs, n => n is "Kordu-Business" or "Kordu.Desktop" || n.StartsWith("Raylib", StringComparison.Ordinal));
        // The engine layer is the lowest one, so the whole Kordu prefix is barred here, not just
        // chosen names.
        Assert.DoesNotContain(platformRefs, n => n.StartsWith("Kordu", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal));
    }

    // an assembly reference shows only what the compiled code uses; the project files say what may be used
    public static TheoryData<string, string[]> Layers => new()
    {
        // project file, the project files it may reference
        { "platform/Kordu.Platform.csproj", [] },
        { "basic/Kordu.Basic.csproj", ["platform/Kordu.Platform.csproj"] },
        { "game/Kordu.Business.csproj", ["basic/Kordu.Basic.csproj", "platform/Kordu.Platform.csproj"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_layer_project_references_only_the_layers_below_it_and_no_window_library(string project, string[] allowed)
    {
        string root = RepositoryRoot();
        string file = Path.Combine(root, project);
        XDocument document = XDocument.Load(file);

        // An include is relative to the folder of its own project file, so it is made absolute
        // from there and then relative to the root: ../platform/Kordu.Platform.csproj inside basic
        // becomes platform/Kordu.Platform.csproj, the form used in the table.
        string[] projects = Items(document, "ProjectReference")
            .Select(include => Path.GetRelativePath(root, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, include))).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        // With an empty allowed list a single reference fails; with no references this check
        // passes without looking at anything.
        Assert.All(projects, p => Assert.Contains(p, allowed));
        // the layer right below is really referenced, so a file read wrongly cannot pass as one without references
        if (allowed.Length > 0) Assert.Contains(allowed[0], projects);

        // A plain Reference can name an assembly directly and so get round the project check
        // above; both kinds are therefore searched.
        string[] libraries = [.. Items(document, "PackageReference"), .. Items(document, "Reference")];
        Assert.DoesNotContain(libraries, IsWindowLibrary);
        Assert.DoesNotContain(libraries, n => n.StartsWith("Kordu", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_settings_shared_by_every_project_add_no_reference()
    {
        foreach (string name in new[] { "Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props" })
        {
            string file = Path.Combine(RepositoryRoot(), name);
            // A settings file that does not exist adds no reference, so its absence is no failure.
            if (!File.Exists(file)) continue;
            XDocument document = XDocument.Load(file);
            Assert.Empty(Items(document, "ProjectReference"));
            Assert.DoesNotContain([.. Items(document, "PackageReference"), .. Items(document, "Reference")], IsWindowLibrary);
        }
    }

    private static bool IsWindowLibrary(string name) => name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase);

    // MSBuild item names ignore letter case, and so may the files
    private static IEnumerable<string> Items(XDocument document, string item) =>
        document.Descendants()
            .Where(e => string.Equals(e.Name.LocalName, item, StringComparison.OrdinalIgnoreCase))
            .Select(e => (string?)e.Attributes().FirstOrDefault(a => string.Equals(a.Name.LocalName, "Include", StringComparison.OrdinalIgnoreCase))
                ?? (string?)e.Attributes().FirstOrDefault(a => string.Equals(a.Name.LocalName, "Update", StringComparison.OrdinalIgnoreCase))
                ?? "")
            .SelectMany(include => include.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file. Above
    /// the drive root Parent is null, which ends the loop in the exception, so the tests must run
    /// from somewhere inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kordu.sln"))) return dir.FullName;
        throw new InvalidOperationException($"No folder above '{AppContext.BaseDirectory}' holds Kordu.sln.");
    }
}
