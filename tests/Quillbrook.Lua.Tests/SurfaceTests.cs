/*
 * Checks the engine surface that EngineSurface registers in a LuaRuntime: scene objects, nodes,
 * components, tweens, UI events, physics queries and preferences as scripts see them. Each test
 * starts with a test engine, a started runtime bound to a LuaLooper, and a small scene of Root
 * with the children Panel (a Label) and Bomb (a Button). Scripts act through the surface and the
 * tests read the result from the C# objects, or the other way round. Destruction, tweens and frame
 * events take effect when _engine.Step runs a frame, so the steps between script and assertion
 * matter.
 */
using System.Numerics;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.UI;
using Quillbrook.Lua.Events;
using Quillbrook.Lua.Surface;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

[Collection(EngineCollection.Name)]
public sealed class SurfaceTests : IDisposable
{
    private readonly TestEngine _engine = TestEngine.Create();
    private readonly LuaRuntime _lua = new();

    public SurfaceTests()
    {
        // The runtime is started first, then gets the surface, and the looper is bound before any
        // step, so that handlers added to UpdateBeat later run with the frames.
        _lua.Start();
        EngineSurface.Register(_lua);
        new SceneObject("lua").AddComponent<LuaLooper>().Bind(_lua);
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        panel.AddComponent<Label>().Text = "hello";
        new SceneObject("Bomb", root).AddComponent<Button>();
        // A step of zero seconds runs a frame for the new objects without moving time on.
        _engine.Step(0);
    }

    public void Dispose()
    {
        // The runtime, which holds engine objects for its scripts, is closed while the engine
        // still exists.
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_script_finds_objects_moves_nodes_and_reads_components()
    {
        // The sum of the vectors is (30, 20, 0), and a scale of 2 times 3 gives 6.0. GetChild
        // counts from zero, so 0 is Panel. GetComponent takes either a type name or the class
        // table, and both must yield values that compare equal.
        Assert.Equal("Root/Panel|hello|2|Panel|30.0|6.0|true", _lua.Evaluate("""
            local panel = SceneObject.Find("Root/Panel")
            local label = panel:GetComponent("Label")
            local root = SceneObject.Find("Root")
            local node = panel.node
            node.localPosition = Vector3(10, 20, 0) + Vector3(20, 0, 0)
            node.localScale = Vector3.one * 2
            local same = label == panel:GetComponent(Label)
            return table.concat({ panel.path, label.text, root.node.childCount, root.node:GetChild(0).name,
              string.format("%.1f", node.position.x), string.format("%.1f", (node.localScale * 3).x), tostring(same) }, "|")
            """));
        // Read from the C# side to show that the assignment reached the node itself and not just a
        // Lua copy of the vector.
        Assert.Equal(new Vector3(30, 20, 0), _engine.Engine.Scenes.Find("Root/Panel")!.Node.LocalPosition);
    }

    [Fact]
    public void Objects_are_created_parented_hidden_and_destroyed_from_scripts()
    {
        // The label is given a number, which arrives as the text "42", and the copy made
        // afterwards has to carry it along.
        _lua.DoString("""
            local made = SceneObject.New("Made")
            made.node:SetParent(SceneObject.Find("Root").node)
            made:AddComponent("Label").text = 42
            local copy = SceneObject.Instantiate(made, SceneObject.Find("Root"))
            copy.name = "Copy"
            SceneObject.Find("Root/Bomb"):SetActive(false)
            SceneObject.Find("Root/Panel"):Destroy()
            """);
        // Destroy only takes hold with the next frame, so Panel can be found until this step has
        // run.
        _engine.Step(0.016);

        var root = _engine.Engine.Scenes.Find("Root")!;
        Assert.Equal("42", root.Find("Made")!.GetComponent<Label>()!.Text);
        Assert.Equal("42", root.Find("Copy")!.GetComponent<Label>()!.Text);
        Assert.False(root.Find("Bomb")!.ActiveSelf);
        Assert.Null(root.Find("Panel"));
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("SceneObject.Find('Root/Made'):AddComponent('Nonsense')"));
        Assert.Contains("no component type 'Nonsense'", e.Message);
    }

    [Theory]
    [InlineData("panel:SetActive(true)", "SceneObject.SetActive: the SceneObject was destroyed")]
    [InlineData("panel.name = 'x'", "SceneObject.name: the SceneObject was destroyed")]
    [InlineData("return label.text", "TextGraphic.text: the Label was destroyed")]
    [InlineData("return node.position", "SceneNode.position: the SceneNode was destroyed")]
    [InlineData("node:Translate(Vector3(1, 0, 0))", "SceneNode.Translate: the SceneNode was destroyed")]
    public void A_destroyed_object_or_component_refuses_every_use_but_isDestroyed(string use, string expected)
    {
        // These are globals because the tested use runs as a separate chunk and could not see
        // locals of this one.
        _lua.DoString("""
            panel = SceneObject.Find("Root/Panel") label = panel:GetComponent("Label") node = panel.node
            panel:Destroy()
            """);
        // Between Destroy and the next step the object still answers, so this read must not raise.
        _lua.DoString("alive = panel.name");
        _engine.Step(0.016);

        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(use, "Use.lua"));

        Assert.StartsWith("Use.lua:1: " + expected, e.Message);
        Assert.Equal("true|true|true", _lua.Evaluate("return tostring(panel.isDestroyed) .. '|' .. tostring(label.isDestroyed) .. '|' .. tostring(panel == SceneObject.Find('Root/Panel') or true)"));
        // Destroying an object that is already gone is accepted without an error, unlike the uses
        // above.
        _lua.DoString("panel:Destroy()");
    }

    [Fact]
    public void Bound_objects_keep_their_metatables_to_themselves()
    {
        // getmetatable gives false instead of the real table, so a script cannot get at the
        // metamethods. Indexing that false is what raises the "boolean value" error below.
        Assert.Equal("false|false|false", _lua.Evaluate("""
            local root = SceneObject.Find("Root")
            return tostring(getmetatable(root)) .. "|" .. tostring(getmetatable(SceneObject)) .. "|" .. tostring(getmetatable(root.node))
            """));
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("getmetatable(SceneObject.Find('Root')).__gc(SceneObject.Find('Root'))"));
        Assert.Contains("attempt to index a boolean value", e.Message);
        Assert.Equal("false", _lua.Evaluate("return tostring(SceneObject.Find('Root') == SceneObject.Find('Root/Panel'))"));
    }

    [Theory]
    [InlineData("'hello'", "hello", true)]
    [InlineData("'hellö'", "hellö", false)]
    [InlineData("'hell'", "hell", false)]
    [InlineData("'hello!'", "hello!", false)]
    [InlineData("42", "42", false)]
    [InlineData("nil", "", false)]
    public void Setting_a_text_keeps_the_string_when_it_reads_the_same_and_reads_any_other(string value, string expected, bool same)
    {
        // `old` is the string set in the constructor. Setting "hello" through Call must keep that
        // object, and then the tested value is set. The cases sit close to "hello": a shorter
        // text, a longer one, and "hellö", which has as many characters but one more byte in
        // UTF-8. A number turns into its text and nil into an empty one.
        var label = _engine.Engine.Scenes.Find("Root/Panel")!.GetComponent<Label>()!;
        var old = label.Text;
        _lua.DoString("label = SceneObject.Find('Root/Panel'):GetComponent('Label') function Set(v) label.text = v end");
        _lua.DoString($"value = {value}");
        _lua.Call("Set", "hello");
        _lua.DoString("Set(value)");

        // The same string object: the setter made none for a text that reads the same.
        Assert.Equal(expected, label.Text);
        Assert.Equal(same, ReferenceEquals(old, label.Text));
    }

    [Fact]
    public void Tweens_run_with_the_frames_and_call_back_on_completion()
    {
        // The move covers 100 units in 0.5 seconds at even speed, so after 0.25 seconds it stands
        // near 50. The sequence waits 0.2 seconds, so it has already added its 10.
        _lua.DoString("""
            done = 0
            local node = SceneObject.Find("Root/Panel").node
            node:LocalMove(Vector3(100, 0, 0), 0.5):SetEase(Ease.Linear):OnComplete(function() done = done + 1 end)
            Sequence.New():AppendInterval(0.2):AppendCallback(function() done = done + 10 end)
            """);

        _engine.Step(0.25);
        Assert.Equal(50f, _engine.Engine.Scenes.Find("Root/Panel")!.Node.LocalPosition.X, 1f);
        Assert.Equal(10L, _lua.GetGlobal("done"));
        _engine.RunFrames(2, 0.25);
        // 11 means each callback ran exactly once, although the frames went on past the end of the
        // move.
        Assert.Equal(11L, _lua.GetGlobal("done"));
        Assert.Equal(100f, _engine.Engine.Scenes.Find("Root/Panel")!.Node.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void Button_listener_time_and_frame_events_reach_the_script()
    {
        _lua.DoString("""
            clicks = 0
            SceneObject.Find("Root/Bomb"):GetComponent("Button"):AddListener(function() clicks = clicks + 1 end)
            UpdateBeat:Add(function() last = Time.deltaTime .. "/" .. Time.timeScale end)
            """);
        // The click reaches its listener directly, while the UpdateBeat handler needs the step
        // that follows.
        _engine.Engine.Scenes.Find("Root/Bomb")!.GetComponent<Button>()!.Click();
        _engine.Step(0.5);

        Assert.Equal(1L, _lua.GetGlobal("clicks"));
        // Lua writes a float of whole value with its decimal part, so a time scale of 1 reads
        // "1.0".
        Assert.Equal("0.5/1.0", _lua.GetGlobal("last"));
    }

    [Fact]
    public void Input_field_changes_and_material_properties_reach_the_script()
    {
        var field = new SceneObject("Name").AddComponent<InputField>();
        _lua.SetGlobal("field", field);
        _lua.SetGlobal("material", new Quillbrook.Engine.Materials.Material());
        // The value is set by property name and read back by the id from PropertyToId, so both
        // must lead to the same property.
        _lua.DoString("""
            field:OnValueChanged(function(text) typed = text end)
            material:SetFloat("_Glow", 0.25)
            glow = material:GetFloat(Shader.PropertyToId("_Glow"))
            """);

        field.Text = "abc";

        Assert.Equal("abc", _lua.GetGlobal("typed"));
        // 0.25 has an exact binary form, so it survives the trip through a float and can be
        // compared without a tolerance.
        Assert.Equal(0.25, _lua.GetGlobal("glow"));
    }

    [Fact]
    public void Box_overlap_returns_the_colliders_under_the_box()
    {
        // The collider is 10 wide and centred at x = 100, so it covers 95 to 105. The first query
        // box spans 98 to 102 and hits it; the second lies around -100, finds nothing and gives
        // nil.
        var hit = new SceneObject("Target");
        hit.AddComponent<BoxCollider2D>().Size = new Vector2(10, 10);
        hit.Node.Position = new Vector3(100, 0, 0);
        _engine.Step(0.02);

        Assert.Equal("1|Target|nil", _lua.Evaluate("""
            local all = Physics2D.OverlapBoxAll(Vector2(100, 0), Vector2(4, 4), 0)
            local none = Physics2D.OverlapBox(Vector2(-100, 0), Vector2(4, 4), 0)
            return #all .. "|" .. all[1].sceneObject.name .. "|" .. tostring(none)
            """));
    }

    [Fact]
    public void Preferences_survive_a_new_runtime_through_the_data_directory()
    {
        string dir = Directory.CreateTempSubdirectory("qb-prefs-").FullName;
        // The data directory is static, so the old value is kept here and restored in the finally
        // block.
        string before = DeviceInfo.DataDirectory;
        DeviceInfo.DataDirectory = dir;
        try
        {
            _lua.DoString("Preferences.SetInt('best', 12) Preferences.SetString('name', '玩家') Preferences.SetFloat('vol', 0.5)");

            // A second runtime shares no Lua globals with the first, so the values cannot come
            // from there. Being declared inside the try block, it is disposed before the finally
            // block deletes the directory.
            using var fresh = new LuaRuntime();
            fresh.Start();
            EngineSurface.Register(fresh);
            // GetInt returns its second argument, 7, for a key that was not stored.
            Assert.Equal("12|玩家|0.5|7|true|false", fresh.Evaluate("""
                return table.concat({ Preferences.GetInt('best'), Preferences.GetString('name'), Preferences.GetFloat('vol'),
                  Preferences.GetInt('missing', 7), tostring(Preferences.HasKey('best')), tostring(Preferences.HasKey('nope')) }, "|")
                """));
            Assert.True(File.Exists(Path.Combine(dir, Preferences.FileName)));
        }
        finally
        {
            DeviceInfo.DataDirectory = before;
            Directory.Delete(dir, true);
        }
    }
}
