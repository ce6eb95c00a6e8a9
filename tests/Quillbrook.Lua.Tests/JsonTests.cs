/*
 * Runs short Lua snippets against the cjson and cjson.safe modules and compares what they return
 * or raise. The constructor stores both modules in globals, which the snippets use without a
 * require of their own. xUnit builds a new instance for each test case, so globals set by one case
 * do not reach the next.
 */
namespace Quillbrook.Lua.Tests;

public sealed class JsonTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public JsonTests()
    {
        _lua.Start();
        // Comes before the script below, whose two require calls need the modules.
        _lua.OpenJsonModules();
        _lua.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Round_trip_keeps_objects_arrays_numbers_text_and_null()
    {
        const string text = """{"name":"张三 \"q\"\n","list":[1,2.5,true,false,null,{"deep":[[]]}],"score":3.0,"neg":-7,"big":1e300}""";

        // 3.0 comes back as the integer 3, while 1e300 stays a float. The level-two brackets [==[
        // ]==] keep Lua from reading the backslashes as escapes or ending the string at the "]]"
        // inside the text.
        Assert.Equal(
            "张三 \"q\"\n|1|2.5|true|false|true|3|math.type=integer|-7|1e+300",
            _lua.Evaluate($$"""
                local t = cjson.decode([==[{{text}}]==])
                return table.concat({ t.name, t.list[1], t.list[2], tostring(t.list[3]), tostring(t.list[4]),
                  tostring(t.list[5] == cjson.null), t.score, "math.type=" .. math.type(t.score), t.neg, t.big }, "|")
                """));

        var again = _lua.Evaluate($$"""return cjson.encode(cjson.decode([==[{{text}}]==]).list)""");
        // An empty Lua table does not tell array from object, so the inner [] is written back as
        // {}.
        Assert.Equal("""[1,2.5,true,false,null,{"deep":[{}]}]""", again);
        Assert.Equal("张三", _lua.Evaluate("""return cjson.decode(cjson.encode({ s = "张三" })).s"""));
        Assert.Equal("{\"a\":\"\\u0001\\\\\"}", _lua.Evaluate("""return cjson.encode({ a = "\1\\" })"""));
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,2")]
    [InlineData("{'a':1}")]
    [InlineData("")]
    [InlineData("[1] x")]
    public void Bad_json_raises_through_cjson_and_returns_nil_and_text_through_safe(string bad)
    {
        // Passed as a global, so its quotes need no escaping in the Lua source.
        _lua.SetGlobal("bad", bad);

        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("cjson.decode(bad)", "J.lua"));
        Assert.StartsWith("J.lua:1: ", e.Message);

        Assert.Equal("nil|string", _lua.Evaluate("local v, err = safe.decode(bad) return tostring(v) .. '|' .. type(err)"));
    }

    /// <summary>
    /// The innermost empty array returns as {}, so depth 65 encodes as 64 brackets around {}.
    /// </summary>
    [Theory]
    [InlineData(65)]
    [InlineData(500)]
    [InlineData(1000)]
    public void Nesting_up_to_the_limit_goes_both_ways_and_one_more_level_is_refused(int depth)
    {
        Assert.Equal(depth, Convert.ToInt32(_lua.Evaluate($$"""
            local text = string.rep("[", {{depth}}) .. string.rep("]", {{depth}})
            local t, n = cjson.decode(text), 0
            while type(t) == "table" do n = n + 1 t = t[1] end
            local again = cjson.encode(cjson.decode(text))
            assert(again == string.rep("[", {{depth - 1}}) .. "{}" .. string.rep("]", {{depth - 1}}), again)
            return n
            """)));

        Assert.Contains("Invalid JSON", Assert.Throws<LuaScriptException>(() =>
            _lua.DoString("cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))")).Message);
        // The top table plus 1000 nested ones makes 1001 levels, one past the limit.
        Assert.Contains("excessive nesting", Assert.Throws<LuaScriptException>(() =>
            _lua.DoString("local t = {} local top = t for i = 1, 1000 do t[1] = {} t = t[1] end cjson.encode(top)")).Message);
    }

    /// <summary>
    /// The table that holds itself is refused by the nesting limit.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode(function() end)", "Cannot serialise function")]
    [InlineData("cjson.encode({ [true] = 1 })", "key must be a number or string")]
    [InlineData("cjson.encode(0/0)", "NaN or Inf")]
    [InlineData("local t = {} t.self = t cjson.encode(t)", "excessive nesting")]
    [InlineData("cjson.decode(string.rep('[', 1200) .. string.rep(']', 1200))", "Invalid JSON")]
    public void Values_that_cannot_be_converted_are_refused_with_a_reason(string code, string reason)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));

        Assert.Contains(reason, e.Message);
        // A refused value must not spoil the next call.
        Assert.Equal("{}", _lua.Evaluate("return cjson.encode({})"));
    }
}
