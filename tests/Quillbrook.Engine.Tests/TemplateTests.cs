/*
 * Checks that templates copy object trees faithfully and that built-in assets are found, cached
 * and refused by the right rules. The copy test builds a tree holding a Link, whose fields and
 * counters show what was remapped, shared or run. The asset tests go through WithKnifeAssets,
 * which points the static BuiltinResources.Root at a temporary folder for the length of one test.
 * Tests of one xUnit collection do not run in parallel, so others in it do not see that folder.
 */
using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine _t = TestEngine.Create();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_copy_is_deep_in_objects_remaps_inner_references_and_runs_its_own_hooks()
    {
        var outside = new SceneObject("Outside");
        // The panel covers the kinds of reference a copy must tell apart: an object and a
        // component inside the tree, and an object outside it. The label is inactive, so the copy
        // must also keep that state.
        var panel = new SceneObject("Panel", null, rectNode: true);
        panel.RectNode!.SetLayout(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(5, 6), new(-20, -20));
        var label = new SceneObject("Label", panel);
        label.SetActive(false);
        var link = panel.AddComponent(new Link { Inner = label, Outer = outside, Journal = ["original"] });
        link.InnerRect = label.AddComponent<ColorRect>();
        _t.Step();

        var template = Template.FromObject(panel);
        // The rename comes after the snapshot, so a copy still called "Panel" shows that the
        // template does not follow the live object.
        panel.Name = "Changed after snapshot";
        var copy = template.Instantiate();
        var copy2 = Template.Clone(panel, outside);

        Assert.Equal("Panel", copy.Name);
        Assert.Equal(new Vector2(5, 6), copy.RectNode!.AnchoredPosition);
        // Find on an object also sees inactive children, so the switched-off label can be fetched
        // here.
        var copyLabel = copy.Find("Label")!;
        Assert.NotSame(label, copyLabel);
        Assert.False(copyLabel.ActiveSelf);
        var copyLink = copy.GetComponent<Link>()!;
        Assert.Same(copyLabel, copyLink.Inner);
        Assert.Same(copyLabel.GetComponent<ColorRect>(), copyLink.InnerRect);
        Assert.Same(outside, copyLink.Outer);                     // outside the tree: kept
        Assert.NotSame(link.Journal, copyLink.Journal);           // deep-copied in OnCopied
        // No Step runs between Instantiate and this line, so OnCreate has already run on the copy.
        // If the source stood at 1, the copy starts from 1 and reaches 2.
        Assert.Equal(link.Creates + 1, copyLink.Creates);       // fields copy as they stand, then the copy is created
        Assert.Same(outside, copy2.Parent);
        Assert.Contains(copy, _t.Engine.Scenes.ActiveScene.Roots);
        Assert.False(template.Prototype.GetComponent<Link>()!.IsCreated);   // the template itself never runs
    }

    /// <summary>
    /// The rule is stricter than staying inside the folder: "a//b" and "./a" would not leave it,
    /// yet they throw as well. The message must carry the path, so that whoever wrote it can find
    /// it.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Music/../../x")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("./a")]
    public void Built_in_paths_that_leave_the_assets_folder_are_refused(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => BuiltinResources.Resolve(path, AssetKind.Sound));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Built_in_resources_resolve_by_path_without_extension() => WithKnifeAssets(root =>
    {
        // Resolve adds the ending that belongs to the asset kind. A well-formed path with no file
        // gives null, unlike a malformed path, which throws.
        Assert.Equal(Path.Combine(root, "Prefabs", "knife.template.json"), BuiltinResources.Resolve("Prefabs/knife", AssetKind.Template));
        Assert.Null(BuiltinResources.Resolve("Prefabs/spoon", AssetKind.Template));
        var knife = BuiltinResources.FindTemplate("Prefabs/knife")!.Instantiate();
        Assert.Equal(Color.Red, knife.GetComponent<WorldSprite>()!.Sprite!.Texture.GetPixel(1, 1));

        // A field that names a template reads it through the same lookup.
        var context = _t.Engine.Scenes.CreateContext("test");
        using var doc = System.Text.Json.JsonDocument.Parse("[\"Prefabs/knife\", \"Prefabs/spoon\"]");
        // The template's name is the path it was asked for, not the "knife" written inside its
        // JSON. Here a missing template is an error, while Resolve above returns null for it.
        Assert.Equal("Prefabs/knife", new SceneValue(doc.RootElement[0], context).AsTemplate().Name);
        var e = Assert.Throws<SceneValueException>(() => new SceneValue(doc.RootElement[1], context).AsTemplate());
        Assert.Contains("no template named \"Prefabs/spoon\"", e.Message);
    });

    [Fact]
    public void Prefetching_a_scene_decodes_what_it_names_once_and_leaves_faults_to_the_read() => WithKnifeAssets(root =>
    {
        File.WriteAllText(Path.Combine(root, "Prefabs", "broken.template.json"), "{ not json");
        Texture.Solid(2, 2, Color.Blue).SavePng(Path.Combine(root, "Pictures", "other.png"));
        // Two entries are good (A, E) and three are faulty: broken JSON, a missing template and a
        // path outside the folder. Prefetch has to get past the faulty ones without throwing and
        // still load the others.
        using var scene = System.Text.Json.JsonDocument.Parse("""
            { "objects": [
              { "name": "A", "template": "Prefabs/knife" },
              { "name": "B", "template": "Prefabs/broken" },
              { "name": "C", "template": "Prefabs/spoon" },
              { "name": "D", "components": [ { "type": "WorldSprite", "sprite": "../outside" } ] },
              { "name": "E", "components": [ { "type": "Image", "sprite": "Pictures/other" } ] } ] }
            """);

        BuiltinResources.Prefetch(scene.RootElement);

        // What the scene names is cached: the template's sprite and the scene's own are the instances found later.
        var knife = BuiltinResources.FindTemplate("Prefabs/knife")!.Instantiate();
        Assert.Same(BuiltinResources.FindSprite("Pictures/dot"), knife.GetComponent<WorldSprite>()!.Sprite);
        // With the file gone, the blue pixel can only come from what Prefetch decoded.
        File.Delete(Path.Combine(root, "Pictures", "other.png"));
        Assert.Equal(Color.Blue, BuiltinResources.FindSprite("Pictures/other")!.Texture.GetPixel(0, 0));

        // Faults are the read's to report, every time it is asked.
        Assert.Throws<SceneFileException>(() => BuiltinResources.FindTemplate("Prefabs/broken"));
        // The second call guards against a failed read being remembered as a missing template or
        // an empty result.
        Assert.Throws<SceneFileException>(() => BuiltinResources.FindTemplate("Prefabs/broken"));
        Assert.Null(BuiltinResources.FindTemplate("Prefabs/spoon"));
        Assert.Throws<ArgumentException>(() => BuiltinResources.FindSprite("../outside"));

        // Callers on many threads at once share one decode.
        Texture.Solid(2, 2, Color.Green).SavePng(Path.Combine(root, "Pictures", "shared.png"));
        var seen = new Sprite?[16];
        Parallel.For(0, seen.Length, i => seen[i] = BuiltinResources.FindSprite("Pictures/shared"));
        Assert.All(seen, s => Assert.Same(seen[0], s));
    });

    // A built-in assets folder of its own for the test: a knife template drawing a red picture.
    private static void WithKnifeAssets(Action<string> test)
    {
        // Root is static, so the old value is put back in the finally block even when the test
        // fails. The files are written before Root is switched, and the folder is deleted after
        // Root has left it.
        var old = BuiltinResources.Root;
        var root = Directory.CreateTempSubdirectory("qb-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
            Directory.CreateDirectory(Path.Combine(root, "Pictures"));
            File.WriteAllText(Path.Combine(root, "Prefabs", "knife.template.json"),
                """{ "name": "knife", "components": [ { "type": "WorldSprite", "sprite": "Pictures/dot" } ] }""");
            Texture.Solid(2, 2, Color.Red).SavePng(Path.Combine(root, "Pictures", "dot.png"));
            BuiltinResources.Root = root;
            test(root);
        }
        finally
        {
            BuiltinResources.Root = old;
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A probe component: its references show remapping, Journal shows deep copying, and Creates
    /// counts how often OnCreate ran.
    /// </summary>
    private sealed class Link : Behaviour
    {
        public SceneObject? Inner;
        public SceneObject? Outer;
        public ColorRect? InnerRect;

        public List<string> Journal { get; set; } = [];

        public int Creates { get; private set; }

        protected override void OnCreate() => Creates++;

        /// <summary>
        /// The copy arrives with the source's list in its property. Building a new list from it
        /// keeps the entries but stops the two components from writing to the same one.
        /// </summary>
        protected override void OnCopied(Component original) => Journal = [.. Journal];
    }
}
