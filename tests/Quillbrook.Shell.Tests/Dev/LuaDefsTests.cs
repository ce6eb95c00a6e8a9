/*
 * Checks the Lua definition files and the scripting reference that LuaDefsWriter builds from the
 * registered surface. The generated text is compared with the committed docs, searched for exact
 * annotations, loaded as Lua, and scanned for undefined types and missing descriptions. The two
 * scanning tests parse the annotation lines themselves and share TypeExpression to part a type
 * from the prose after it. RepoRoot finds the committed docs starting from the test's output
 * directory.
 */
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
            // Compared as exact text, so even a different line ending counts as stale; Assert.True
            // lets the failure show the command to run instead of a long text difference.
            Assert.True(text == File.ReadAllText(committed), $"docs/lua-defs/{name} is stale: {Regenerate}");
        }

        var doc = File.ReadAllText(Path.Combine(root, "docs", "scripting.md"));
        // Splicing a fresh reference into the committed text must give the same text back. The
        // prose outside the markers passes through unchanged, so a difference points to the member
        // table.
        Assert.True(LuaDefsWriter.SpliceReference(doc, LuaDefsWriter.Reference(classes)) == doc, "the member table of docs/scripting.md is stale: " + Regenerate);
    }

    [Fact]
    public void Definitions_carry_every_form_default_and_base_of_the_registrations()
    {
        var defs = LuaDefsWriter.Definitions(LuaDefsWriter.DescribeSurface())["quillbrook.lua"];
        Assert.StartsWith("---@meta", defs);
        Assert.Contains("---@class GameRoot: Behaviour\n", defs);
        Assert.Contains("---@field Instance GameRoot|nil (static, read and write) ", defs);

        // Two forms of one member: the first as the function, the second as an overload; names from the bound member.
        Assert.Contains("---@param enable boolean\n---@overload fun(self: GameRoot, enable: string)\nfunction GameRoot:SetGameSound(enable) end\n", defs);

        // Optional trailing argument with its name and default.
        Assert.Contains("---@param msg? string default: \"0\"\nfunction GameRoot:ReqUpdateScore(score, count, status, msg) end\n", defs);
        Assert.Contains("---@return Sprite|nil\nfunction LoadSvc:LoadSprite(objName) end\n", defs);
        Assert.Contains("---@param ease Ease\n---@return Tween\nfunction Tween:SetEase(ease) end\n", defs);
    }

    [Fact]
    public void Every_definition_file_is_valid_Lua()
    {
        using var lua = new Quillbrook.Lua.LuaRuntime();
        lua.Start();
        foreach (var (name, text) in LuaDefsWriter.Definitions(LuaDefsWriter.DescribeSurface()))
        {
            // The text goes in as a global, so its quotes and line breaks need no escaping. Lua's
            // load compiles the chunk without running it and returns nil and a message on a syntax
            // error, which then shows up as the actual value.
            lua.SetGlobal("defs", text);
            Assert.Equal("ok", lua.Evaluate("local f, err = load(defs, '" + name + "') return f and 'ok' or err"));
        }
    }

    [Fact]
    public void Splicing_keeps_the_written_prose_and_refuses_a_document_without_markers()
    {
        // The list between the markers is replaced while both markers stay, so the result can be
        // spliced again.
        var doc = "intro\n" + LuaDefsWriter.DocBegin + "\nold list\n" + LuaDefsWriter.DocEnd + "\noutro\n";
        Assert.Equal("intro\n" + LuaDefsWriter.DocBegin + "\nNEW\n" + LuaDefsWriter.DocEnd + "\noutro\n", LuaDefsWriter.SpliceReference(doc, "NEW\n"));
        Assert.Throws<FormatException>(() => LuaDefsWriter.SpliceReference("no markers", "NEW\n"));
    }

    [Fact]
    public void Every_class_and_member_is_described_with_named_arguments_and_a_type()
    {
        var gaps = LuaDefsWriter.Gaps(LuaDefsWriter.DescribeSurface());
        Assert.True(gaps.Count == 0, gaps.Count + " gaps:\n" + string.Join("\n", gaps));
    }

    [Fact]
    public void Every_type_a_definition_names_is_defined()
    {
        var files = LuaDefsWriter.Definitions(LuaDefsWriter.DescribeSurface());
        // The files are joined before the scan, so one may name a type that another declares.
        var all = string.Join("\n", files.Values);
        // Starts with the names that need no declaration; the class, enum and alias lines found
        // below add theirs.
        var defined = new HashSet<string>(StringComparer.Ordinal)
        {
            "any", "nil", "boolean", "string", "number", "integer", "table", "function", "lightuserdata", "userdata", "thread", "self",
        };
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(all, @"^---@(?:class|enum|alias) ([A-Za-z_][\w.]*)", System.Text.RegularExpressions.RegexOptions.Multiline))
        {
            defined.Add(m.Groups[1].Value);
        }

        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(all, @"^---@(?:field \w+\??|param \w+\??|return|type|overload|operator [^(:]+\(?) ?(.*)$", System.Text.RegularExpressions.RegexOptions.Multiline))
        {
            // The type expression ends at the first space outside brackets that does not follow ':' or ','; prose follows.
            var typePart = TypeExpression(m.Groups[1].Value);
            // Quoted literals go first and parameter names next, so that neither counts as a type:
            // fun(self: SceneObject, type: "Label"): Label|nil leaves fun, SceneObject, Label and
            // nil.
            typePart = System.Text.RegularExpressions.Regex.Replace(typePart, "\"[^\"]*\"", string.Empty);
            typePart = System.Text.RegularExpressions.Regex.Replace(typePart, @"\b\w+\??:", string.Empty);
            foreach (System.Text.RegularExpressions.Match t in System.Text.RegularExpressions.Regex.Matches(typePart, @"[A-Za-z_][\w.]*"))
            {
                // The word fun opens a function type and is not itself a type to look up.
                if (t.Value != "fun")
                {
                    used.Add(t.Value);
                }
            }
        }

        used.ExceptWith(defined);
        Assert.True(used.Count == 0, "named but never defined: " + string.Join(", ", used.Order()));
    }

    [Fact]
    public void A_component_asked_for_by_name_completes_as_its_class()
    {
        var defs = LuaDefsWriter.Definitions(LuaDefsWriter.DescribeSurface())["quillbrook.lua"];
        Assert.Contains("---@overload fun(self: SceneObject, type: \"Label\"): Label|nil\n", defs);
        Assert.Contains("---@return SceneObject|nil\nfunction SceneObject.Find(", defs);
        Assert.Contains("---@field activeSelf boolean (read-only)", defs);
        Assert.Contains("---@enum Ease\n", defs);
    }

    [Fact]
    public void Every_class_function_and_field_of_both_files_has_a_description()
    {
        var missing = new List<string>();
        foreach (var (name, text) in LuaDefsWriter.Definitions(LuaDefsWriter.DescribeSurface()))
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                if (line.StartsWith("function ", StringComparison.Ordinal) || line.StartsWith("---@class ", StringComparison.Ordinal) || line.StartsWith("---@enum ", StringComparison.Ordinal))
                {
                    // The description is the first line of the annotation block above.
                    int j = i;
                    // Climbs to the top of the unbroken run of --- lines; j stays equal to i when
                    // there is none above.
                    while (j > 0 && lines[j - 1].StartsWith("---", StringComparison.Ordinal))
                    {
                        j--;
                    }

                    // There are two ways to be undescribed: a function with no annotation above
                    // it, or a block whose top line is already a tag. A class or enum line with
                    // nothing above it falls under the second, since j then points at the line
                    // itself.
                    if (j == i && !line.StartsWith("---", StringComparison.Ordinal) || lines[j].StartsWith("---@", StringComparison.Ordinal))
                    {
                        missing.Add(name + ": " + line);
                    }
                }
                else if (line.StartsWith("---@field ", StringComparison.Ordinal) && TypeExpression(line["---@field ".Length..].Split(' ', 2)[1]).Length + line.Split(' ', 3)[1].Length + 11 >= line.Length)
                {
                    missing.Add(name + ": " + line);
                }
            }
        }

        Assert.True(missing.Count == 0, missing.Count + " undescribed:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Returns the leading type of an annotation and drops the prose. "fun(self: GameRoot):
    /// Label|nil found" is cut after nil, because the earlier spaces lie inside brackets or follow
    /// a colon. Text without a space to cut at comes back whole.
    /// </summary>
    private static string TypeExpression(string text)
    {
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            depth += ch is '(' or '[' or '<' or '{' ? 1 : ch is ')' or ']' or '>' or '}' ? -1 : 0;
            if (ch == ' ' && depth == 0 && i > 0 && text[i - 1] is not (':' or ','))
            {
                return text[..i];
            }
        }

        return text;
    }

    /// <summary>
    /// Climbs from the output directory until a folder holds the solution file, so the tests do not
    /// depend on the working directory. Above the root Parent is null, the loop ends and the method
    /// throws.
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
