using Quillbrook.Shell.Dev;

namespace Quillbrook.Shell.Tests.Dev;

public class LuaDefsTests
{
    private const string Regenerate = "after changing a registration run `dotnet run --project src/Quillbrook.App -- api --lua-defs docs/lua-defs --scripting-doc docs/scripting.md`";

    [Fact]
    public void Committed_definitions_and_reference_equal_what_the_registrations_generate()
    {
        var root = RepoRoot();
        var classes = LuaDefsWriter.DescribeSurface();
        foreach (var (name, text) in LuaDefsWriter.Definitions(classes))
        {
            var committed = Path.Combine(root, "docs", "lua-defs", name);
            Assert.True(File.Exists(committed), committed + " is missing: " + Regenerate);
            Assert.True(text == File.ReadAllText(committed), $"docs/lua-defs/{name} is stale: {Regenerate}");
        }

        var doc = File.ReadAllText(Path.Combine(root, "docs", "scripting.md"));
        Assert.True(LuaDefsWriter.SpliceReference(doc, LuaDefsWriter.Reference(classes)) == doc, "the member table of docs/scripting.md is stale: " + Regenerate);
    }

    [Fact]
    public void Definitions_carry_every_form_default_and_base_of_the_registrations()
    {
        var defs = LuaDefsWriter.Definitions(LuaDefsWriter.DescribeSurface())["quillbrook.lua"];
        Assert.StartsWith("---@meta", defs);
        Assert.Contains("---@class GameRoot: Behaviour\n", defs);
        Assert.Contains("---@field Instance GameRoot static (read and write)\n", defs);

        // Two forms of one member: the first as the function, the second as an overload.
        Assert.Contains("---@param arg1 boolean\n---@overload fun(self: GameRoot, arg1: string)\nfunction GameRoot:SetGameSound(arg1) end\n", defs);

        // Optional trailing argument with its name and default.
        Assert.Contains("---@param msg? string default: \"0\"\nfunction GameRoot:ReqUpdateScore(score, count, status, msg) end\n", defs);
        Assert.Contains("function LoadSvc:LoadSprite(arg1) end\n", defs);
        Assert.Contains("function SceneObject.Find(arg1) end\n", defs);
    }

    [Fact]
    public void Every_definition_file_is_valid_Lua()
    {
        using var lua = new Quillbrook.Lua.LuaRuntime();
        lua.Start();
        foreach (var (name, text) in LuaDefsWriter.Definitions(LuaDefsWriter.DescribeSurface()))
        {
            lua.SetGlobal("defs", text);
            Assert.Equal("ok", lua.Evaluate("local f, err = load(defs, '" + name + "') return f and 'ok' or err"));
        }
    }

    [Fact]
    public void Splicing_keeps_the_written_prose_and_refuses_a_document_without_markers()
    {
        var doc = "intro\n" + LuaDefsWriter.DocBegin + "\nold list\n" + LuaDefsWriter.DocEnd + "\noutro\n";
        Assert.Equal("intro\n" + LuaDefsWriter.DocBegin + "\nNEW\n" + LuaDefsWriter.DocEnd + "\noutro\n", LuaDefsWriter.SpliceReference(doc, "NEW\n"));
        Assert.Throws<FormatException>(() => LuaDefsWriter.SpliceReference("no markers", "NEW\n"));
    }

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
