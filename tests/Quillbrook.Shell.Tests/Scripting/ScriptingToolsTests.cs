/*
 * Checks the box queries of LuaTools and the script state of MiniGameController on a headless
 * engine, without booting a shell. The tests place objects, step the engine once and then look at
 * the result. The engine belongs to the test instance and is disposed with it.
 */
using System.Numerics;
using Quillbrook.Engine;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Physics2D;
using Quillbrook.Engine.Scenes;
using Quillbrook.Shell.Scripting;
using Quillbrook.Shell.Tests.Shell;

namespace Quillbrook.Shell.Tests.Scripting;

[Collection(ShellCollection.Name)]
public sealed class ScriptingToolsTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The collider is 10 by 10, so a box at x 8 reaches from 3 to 13.
    /// </summary>
    private SceneObject Box(string name, float x, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Node.Position = new Vector3(x, 0, 0);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(10, 10);
        return obj;
    }

    [Fact]
    public void OverlapBoxTransArray_leaves_the_slot_of_its_own_node_empty_and_gives_none_without_hits()
    {
        var self = Box("Self", 0);
        var other = Box("Other", 8);
        _engine.Step(1.0 / 60);

        // The 8 by 8 query around Self reaches x 4 and Other begins at 3, so both are hit. Self
        // keeps its slot as null, so the length still counts it.
        var both = LuaTools.OverlapBoxTransArray(self.Node, new Vector2(8, 8), 0);
        other.SetActive(false);
        var onlySelf = LuaTools.OverlapBoxTransArray(self.Node, new Vector2(8, 8), 0);
        var far = new SceneObject("Far");
        far.Node.Position = new Vector3(500, 0, 0);
        // Nothing lies near x 500, and the answer is null, not an empty array. Callers must tell
        // this from an array whose one slot is null.
        var none = LuaTools.OverlapBoxTransArray(far.Node, new Vector2(4, 4), 45);

        Assert.Equal([null, other.Node], both);
        Assert.Equal([null], onlySelf);
        Assert.Null(none);
    }

    [Fact]
    public void GetOverlapBoxTran_uses_the_layer_number_itself_as_the_mask()
    {
        // Layer 3 as a mask is bits 0 and 1: layers 0 and 1, not layer 3.
        var probe = Box("Probe", 0, layer: 3);
        // Takes the probe itself out of the query, leaving the choice between OnThree and OnOne.
        probe.GetComponent<BoxCollider2D>()!.Enabled = false;
        Box("OnThree", 2, layer: 3);
        var onOne = Box("OnOne", 4, layer: 1);
        _engine.Step(1.0 / 60);

        // A mask made by shifting, 1 << 3 = 8, would find OnThree; the plain number 3 finds OnOne
        // on layer 1.
        Assert.Same(onOne.Node, LuaTools.GetOverlapBoxTran(probe.Node, new Vector2(20, 20), 0));
    }

    [Fact]
    public void MiniGameController_runs_its_script_in_a_state_of_its_own_before_its_first_frame()
    {
        var data = Directory.CreateTempSubdirectory("qb-minigame-").FullName;
        var old = DeviceInfo.DataDirectory;
        try
        {
            // Set before the controller exists, because its search path is built from this
            // directory. The setting is static, so the old value is put back at the end.
            DeviceInfo.DataDirectory = data;
            Directory.CreateDirectory(Path.Combine(data, "Lua"));
            File.WriteAllText(Path.Combine(data, "Lua", "Probe.lua"), "ran = GameRoot ~= nil and LoadSvc ~= nil");
            var controller = new SceneObject("Game").AddComponent<MiniGameController>();
            controller.luaFileName = "Probe";

            // The file name is assigned after AddComponent, so the script can run no earlier than
            // this step.
            _engine.Step(1.0 / 60);

            Assert.Equal(true, controller.luaState.GetGlobal("ran"));
            Assert.NotSame(LuaSvc.Instance?.luaState, controller.luaState);
            Assert.Null(controller.luaState.GetGlobal("cjson"));
            Assert.Equal(data + "/Lua", controller.addSearchPath[0]);
        }
        finally
        {
            DeviceInfo.DataDirectory = old;
            Directory.Delete(data, recursive: true);
        }
    }
}
