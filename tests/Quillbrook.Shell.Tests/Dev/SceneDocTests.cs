/*
 * Checks that the component reference in docs/scenes.md matches what SceneDocWriter builds from
 * its component descriptions, that each described component has a heading and no gaps are
 * reported, and that two fields of Label carry the expected details.
 */
using Quillbrook.Shell.Dev;

namespace Quillbrook.Shell.Tests.Dev;

public class SceneDocTests
{
    private const string Regenerate = "after changing a component registration run `dotnet run --project src/Quillbrook.App -- api --scenes-doc docs/scenes.md`";

    [Fact]
    public void The_committed_component_reference_equals_what_the_registry_generates()
    {
        var components = SceneDocWriter.Describe();
        var path = Path.Combine(RepoRoot(), "docs", "scenes.md");
        var doc = File.ReadAllText(path);
        // Puts a fresh reference into the committed text; if nothing changes, the document is
        // current.
        Assert.True(SceneDocWriter.SpliceReference(doc, SceneDocWriter.Reference(components)) == doc, "docs/scenes.md is stale: " + Regenerate);

        // Every registered type and field is in it, with a value, a default and a meaning.
        foreach (var c in components)
        {
            Assert.Contains("\n### " + c.Name + "\n", doc);
        }

        var gaps = SceneDocWriter.Gaps(components);
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
        // Single throws when Label is missing or described twice, so the field checks below work
        // on exactly one description.
        var label = components.Single(c => c.Name == "Label");
        Assert.Contains(label.Fields, f => f is { Name: "fontSize", Type: "number", Default: "32" });
        Assert.Contains(label.Fields, f => f.Name == "horizontalAlign" && f.Type!.Contains("\"Center\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Searches upwards from the output directory for the solution file and throws when no parent
    /// folder has it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillbrook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Quillbrook.sln not found above " + AppContext.BaseDirectory);
    }
}
