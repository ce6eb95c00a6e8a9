/*
 * Checks loading scenes from JSON, by file path or by name, and what happens to the scenes already
 * open. Loads return an operation at once, and the tests step the engine until it is done, then
 * read its Scene or Error; LoadNow instead finishes before it returns. Failures of a load or
 * unload are reported through Error, and a failed load must leave the running scene untouched.
 * Finder is the component the JSON refers to, registered once for the whole class.
 */
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Scenes;
using Quillbrook.TestSupport;

namespace Quillbrook.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// Shared by several tests as the valid file. Vectors may leave out z: the scale [2, 2] loads
    /// as (2, 2, 1). Colours are red, green, blue, alpha in hex, so 80 at the end becomes an alpha
    /// of 128. Child is inactive on purpose, to show that its components are attached but not yet
    /// created.
    /// </summary>
    private const string Good = """
        {
          "objects": [
            { "name": "Root", "tag": "Main", "layer": 3,
              "node": { "position": [10, 20], "rotation": 90, "scale": [2, 2] },
              "components": [ { "type": "SceneFileTests.Finder", "speed": 2.5, "label": "hi", "sibling": "Child" } ],
              "children": [
                { "name": "Child", "active": false, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, -10] },
                  "components": [ { "type": "ColorRect", "color": "#FF000080", "drawOrder": 2 } ] }
              ] },
            { "name": "Second" } // comments and trailing commas are allowed,
          ]
        }
        """;

    private readonly TestEngine _t = TestEngine.Create();
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case writes its files into a folder
    /// of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-scenes-").FullName;

    /// <summary>
    /// A static constructor runs once per process, so the type name is registered a single time
    /// however many test instances are made. The name given here must match the "type" used in the
    /// JSON strings.
    /// </summary>
    static SceneFileTests()
    {
        ComponentRegistry.Register<Finder>("SceneFileTests.Finder")
            .Field("speed", (c, v) => c.Speed = v.AsFloat())
            .Field("label", (c, v) => c.Label = v.AsString())
            .Field("sibling", (c, v) => c.SiblingName = v.AsString())
            .Field("explode", (_, _) => throw new NullReferenceException("setter bug"));
    }

    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_scene_file_loads_after_a_frame_with_fields_nodes_and_hooks()
    {
        var op = _t.Engine.Scenes.LoadFileAsync(Write("Level", Good));
        // Nothing is loaded during the call itself; the operation needs frames to finish.
        Assert.False(op.IsDone);
        _t.StepUntil(() => op.IsDone);

        Assert.Null(op.Error);
        // The scene takes its name from the file name without ".scene.json".
        Assert.Equal("Level", op.Scene!.Name);
        Assert.Same(op.Scene, _t.Engine.Scenes.ActiveScene);
        var root = op.Scene.FindRoot("Root")!;
        var finder = root.GetComponent<Finder>()!;
        Assert.Equal((2.5f, "hi", "Main", 3), (finder.Speed, finder.Label, root.Tag, root.Layer));
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), root.Node.LocalScale);
        Assert.Equal(90, root.Node.LocalEulerAngles.Z);
        Assert.NotNull(finder.FoundInCreate);                 // siblings exist before OnCreate runs
        var child = root.Find("Child")!;
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Color(255, 0, 0, 128), child.GetComponent<ColorRect>()!.Color);
        Assert.False(child.GetComponent<ColorRect>()!.IsCreated);   // inactive: not created yet
        Assert.NotNull(op.Scene.FindRoot("Second"));
    }

    [Fact]
    public void A_load_replaces_open_scenes_but_kept_objects_survive_and_unload_destroys()
    {
        var old = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        var keptChild = new SceneObject("KeptChild", kept);
        // The call names the child, yet its root Kept must survive too, since a child cannot
        // outlive the tree it hangs in.
        _t.Engine.Scenes.KeepAcrossScenes(keptChild);   // the whole tree travels
        var probe = kept.AddComponent(new Probe());

        var op = _t.Engine.Scenes.LoadFileAsync(Write("A", Good));
        _t.StepUntil(() => op.IsDone);

        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(keptChild, _t.Engine.Scenes.Find("Kept/KeptChild"));
        Assert.Same(op.Scene!.FindRoot("Root"), _t.Engine.Scenes.Find("Root"));
        // Survival is not enough: the kept object must pass through the load without being
        // disabled on the way.
        Assert.DoesNotContain("p:Disable", probe.Journal);

        // An additive load leaves scene A open, so objects from both files can be found
        // afterwards.
        var additive = _t.Engine.Scenes.LoadFileAsync(Write("B", """{ "objects": [ { "name": "FromB" } ] }"""), additive: true);
        _t.StepUntil(() => additive.IsDone);
        Assert.NotNull(_t.Engine.Scenes.Find("FromB"));
        Assert.NotNull(_t.Engine.Scenes.Find("Root"));

        var unload = _t.Engine.Scenes.UnloadAsync("A");
        _t.StepUntil(() => unload.IsDone);
        Assert.Null(unload.Error);
        Assert.Null(_t.Engine.Scenes.Find("Root"));
        Assert.NotNull(_t.Engine.Scenes.Find("FromB"));

        // Unloading a scene that is already gone does not throw; the operation completes with an
        // error.
        var missing = _t.Engine.Scenes.UnloadAsync("A");
        _t.StepUntil(() => missing.IsDone);
        Assert.Contains("'A' is not loaded", missing.Error);
    }

    /// <summary>
    /// The expected text gives the place as well as the problem: 'R/C' is the path to a nested
    /// object, and one without a name is shown by its index, as in 'R/children[0]'. A position
    /// needs at least two numbers, so [1] fails where [10, 20] loads. Layer 40 is above the highest
    /// layer, 31.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"X\" ", "not valid JSON")]
    [InlineData("[]", "\"objects\" array")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"children\": [ { \"name\": \"C\", \"components\": [ { \"type\": \"Nope\" } ] } ] } ] }", "object 'R/C', component 'Nope', field 'type': unknown component type \"Nope\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"ColorRect\", \"color\": 12 } ] } ] }", "object 'R', component 'ColorRect', field 'color': expected a colour")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"SceneFileTests.Finder\", \"speed\": \"fast\" } ] } ] }", "field 'speed': expected a number, found \"fast\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"ColorRect\", \"colour\": \"#fff\" } ] } ] }", "field 'colour': unknown field")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"node\": { \"position\": [1] } } ] }", "object 'R', field 'node.position': expected [x, y, z]")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"children\": [ { \"active\": true } ] } ] }", "object 'R/children[0]', field 'name'")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"layer\": 40 } ] }", "field 'layer': a layer is 0..31")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"SceneFileTests.Finder\", \"explode\": 1 } ] } ] }", "field 'explode': NullReferenceException: setter bug")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"template\": \"Nowhere/none\" } ] }", "field 'template': no template named")]
    public void Bad_scene_files_fail_naming_file_object_and_field_and_change_nothing(string json, string expected)
    {
        var running = new SceneObject("Running");
        var probe = running.AddComponent(new Probe());
        var file = Write("Bad", json);

        var op = _t.Engine.Scenes.LoadFileAsync(file);
        _t.StepUntil(() => op.IsDone);

        Assert.NotNull(op.Error);
        // The message begins with the file path and is also written to the log.
        Assert.StartsWith(file, op.Error);
        Assert.Contains(expected, op.Error);
        Assert.True(_t.LogSink.Contains(expected));
        // The old scene may be torn down only once the new file has proved good, so the running
        // object is neither destroyed nor disabled, and no half-built scene is left in the list.
        Assert.False(running.IsDestroyed);
        Assert.Same(running, _t.Engine.Scenes.Find("Running"));
        Assert.DoesNotContain("p:Disable", probe.Journal);
        Assert.Single(_t.Engine.Scenes.LoadedScenes);
    }

    /// <summary>
    /// The first name is simply unknown. The other two are refused for their form: one climbs out
    /// with "..", the other is an absolute path. The outcome is an error on the operation in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("NoSuchScene", "No scene named 'NoSuchScene'")]
    [InlineData("../../etc/x", "is refused")]
    [InlineData("/tmp/x.scene.json", "is refused")]
    public void Scene_names_resolve_only_inside_the_sources_and_the_built_in_folder(string name, string expected)
    {
        var op = _t.Engine.Scenes.LoadAsync(name);
        _t.StepUntil(() => op.IsDone);
        Assert.Contains(expected, op.Error);
    }

    [Fact]
    public void Scene_names_come_from_registered_sources_before_the_built_in_folder()
    {
        // A source maps a scene name to a label and the JSON text, or returns null for a name it
        // does not know. The scene is named after the request, not the label.
        _t.Engine.Scenes.AddSceneSource(n => n == "FromBundle" ? ("bundle:FromBundle", """{ "objects": [ { "name": "Packaged" } ] }""") : null);
        var op = _t.Engine.Scenes.LoadAsync("FromBundle");
        _t.StepUntil(() => op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("FromBundle", op.Scene!.Name);
        Assert.NotNull(_t.Engine.Scenes.Find("Packaged"));
    }

    [Fact]
    public void A_first_scene_loads_at_once_outside_a_frame_and_not_inside_one()
    {
        _t.Engine.Scenes.AddSceneSource(n => n switch
        {
            "Now" => ("bundle:Now", Good),
            "Broken" => ("bundle:Broken", "{ \"objects\": [ { \"name\": 3 } ] }"),
            _ => null,
        });

        // Works without stepping the engine: the frame count is still 0 afterwards, yet OnCreate
        // has already run on the loaded components.
        var op = _t.Engine.Scenes.LoadNow("Now", TimeSpan.FromSeconds(10));

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal(0, _t.Engine.Time.FrameCount);
        Assert.Same(op.Scene, _t.Engine.Scenes.ActiveScene);
        Assert.NotNull(op.Scene!.FindRoot("Root")!.GetComponent<Finder>()!.FoundInCreate);

        var broken = _t.Engine.Scenes.LoadNow("Broken", TimeSpan.FromSeconds(10));
        // For a scene from a source, the label stands where a file path would be in the error.
        Assert.Contains("bundle:Broken", broken.Error);
        Assert.NotNull(_t.Engine.Scenes.Find("Root"));   // a failed load changes nothing

        // LoadNow must refuse to run while a frame is in progress, so the call is made from an
        // update hook.
        var inFrame = new SceneObject("Caller").AddComponent(new LoadNowCaller());
        _t.Step();
        Assert.IsType<InvalidOperationException>(inFrame.Failure);
    }

    /// <summary>
    /// The ".scene.json" ending matters, because the loader derives the scene name from what
    /// precedes it.
    /// </summary>
    private string Write(string name, string json)
    {
        var path = Path.Combine(_dir, name + ".scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    private sealed class LoadNowCaller : Behaviour
    {
        public Exception? Failure { get; private set; }

        protected override void OnUpdate()
        {
            // Caught here so that the test can inspect the exception after the step.
            try
            {
                Engine.Scenes.LoadNow("Now", TimeSpan.FromSeconds(1));
            }
            catch (Exception e)
            {
                Failure = e;
            }
        }
    }

    internal sealed class Finder : Behaviour
    {
        public float Speed { get; set; }

        public string Label { get; set; } = "";

        public string SiblingName { get; set; } = "";

        public SceneObject? FoundInCreate { get; private set; }

        /// <summary>
        /// Looks below its own object while being created. The result is non-null only if the
        /// loader set SiblingName and built the children before calling this hook.
        /// </summary>
        protected override void OnCreate() => FoundInCreate = Object.Find(SiblingName);
    }
}
