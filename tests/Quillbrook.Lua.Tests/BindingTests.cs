/*
 * Checks how C# members registered with a runtime behave when scripts call them: the choice of
 * overload, argument errors, properties, inheritance, object identity and the lifetime of
 * callbacks and objects. The constructor registers Piece and Knight and sets a fresh Piece.Main,
 * which scripts use as their way in. Many bound bodies only write a short trace to Last, so a test
 * can tell which form ran and with which values. Errors are looked for in three places: as an
 * exception from DoString, as the result of pcall or Call, or as an entry in the log sink.
 */
using Quillbrook.Engine.Logging;
using Quillbrook.Lua.Binding;
using Quillbrook.TestSupport;

namespace Quillbrook.Lua.Tests;

[Collection(EngineCollection.Name)]
public sealed class BindingTests : IDisposable
{
    private readonly LuaRuntime _lua = new();
    private readonly MemoryLogSink _log = new();

    public BindingTests()
    {
        // The sink list is shared beyond this test, so Dispose has to take this sink out again.
        Log.AddSink(_log);
        _lua.Start();
        // Registering one name several times adds overloads. SetSound's two forms take one
        // argument each and differ only in its kind, while Get's forms differ in their number of
        // arguments.
        _lua.RegisterClass<Piece>("Piece")
            .Method("SetSound", (p, c) => p.Last = "bool:" + c.Bool(0), LuaParam.Boolean)
            .Method("SetSound", (p, c) => p.Last = "text:" + (c.String(0) == "true"), LuaParam.String)
            .Method("Score", (p, c) => p.Last = $"3:{c.Int(0)},{c.Int(1)},{c.Int(2)},{c.String(3, "0")}",
                LuaParam.Integer, LuaParam.Integer, LuaParam.Integer, LuaParam.String.Optional)
            .Method("Get", (p, c) => p.Last = "url:" + c.String(0), LuaParam.String, LuaParam.Boolean, LuaParam.Function)
            .Method("Get", (p, c) => p.Last = "query:" + c.String(1), LuaParam.String, LuaParam.String, LuaParam.String, LuaParam.Boolean, LuaParam.Function)
            .Method("Attach", (p, c) => p.Last = "piece", LuaParam.Object<Piece>(), LuaParam.Function)
            .Method("Attach", (p, c) => p.Last = "number", LuaParam.Number, LuaParam.Function)
            .Method("Add", (p, c) => c.Return(c.Int(0) + c.Int(1)), LuaParam.Integer, LuaParam.Integer)
            .Method("Fail", (p, c) => throw new InvalidOperationException("it broke"))
            .Method("OnDone", (p, c) => p.Callback = c.Function(0), LuaParam.Function)
            .Method("Child", (p, c) => c.ReturnObject(p.Child))
            .Property("name", (p, c) => c.Return(p.Name), (p, c) => p.Name = c.String(0) ?? "", LuaParam.String)
            .Property("id", (p, c) => c.Return(p.Id))
            .StaticProperty("Main", c => c.ReturnObject(Piece.Main), c => Piece.Main = c.Object<Piece>(0), LuaParam.Object<Piece>())
            .StaticMethod("Make", c => c.ReturnObject(new Piece { Name = c.String(0) ?? "" }), LuaParam.String);
        // Only Jump is registered here; what else scripts use on a Knight, such as name and Add,
        // comes from Piece, its C# base class.
        _lua.RegisterClass<Knight>("Knight")
            .Method("Jump", (k, c) => c.Return("jump " + k.Name));
        // Main is static and outlives a test, so it is replaced here to keep one test's changes
        // out of the next.
        Piece.Main = new Piece { Name = "main", Child = new Knight { Name = "k" } };
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _lua.Dispose();
    }

    /// <summary>
    /// Each row holds a call and the trace its chosen form leaves. The traces show the conversions
    /// too: 1.0 passes as the integer 1, and Score without its optional text falls back to "0".
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        { "p:SetSound(true)", "bool:True" },
        { "p:SetSound('true')", "text:True" },
        { "p:SetSound('yes')", "text:False" },
        { "p:Score(1, 2, 3)", "3:1,2,3,0" },
        { "p:Score(1, 2, 3, 'msg')", "3:1,2,3,msg" },
        { "p:Score(1.0, 2, 3)", "3:1,2,3,0" },
        { "p:Get('u', true, function() end)", "url:u" },
        { "p:Get('u', 'k', 'v', false, function() end)", "query:k" },
        { "p:Attach(p, function() end)", "piece" },
        { "p:Attach(2, function() end)", "number" },
    };

    /// <summary>
    /// For Get the count settles it: three arguments give "url:u" and five give "query:k". SetSound
    /// and Attach have forms of equal length, so there the kind of the first argument decides.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Overloads_are_picked_by_count_then_by_kind_of_first_differing_argument(string call, string expected)
    {
        _lua.DoString("p = Piece.Main " + call);

        Assert.Equal(expected, Piece.Main!.Last);
    }

    /// <summary>
    /// The rows cover too few and too many arguments, wrong kinds, a fraction where an integer is
    /// wanted, and a count between two forms: Get takes three or five, not four. p.Add(1, 2) with a
    /// dot passes 1 as the object itself. Piece.Make(3) shows that a number is not taken for a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("p:SetSound()", "SetSound")]
    [InlineData("p:SetSound(1)", "SetSound")]
    [InlineData("p:Score(1, 2)", "Score")]
    [InlineData("p:Score(1, 2.5, 3)", "Score")]
    [InlineData("p:Score(1, 2, 3, 'a', 'extra')", "Score")]
    [InlineData("p:Get('u', 'k', true, function() end)", "Get")]
    [InlineData("p:Attach('x', function() end)", "Attach")]
    [InlineData("p.Add(1, 2)", "Add")]
    [InlineData("Piece.Make(3)", "Make")]
    public void A_call_that_fits_no_form_raises_the_invalid_arguments_error(string call, string member)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("p = Piece.Main\n" + call, "Game.lua"));

        Assert.StartsWith("Game.lua:2: invalid arguments to method: Piece." + member, e.Message);
    }

    /// <summary>
    /// The callers differ in what surrounds the failing call: pcall straight on the bound function,
    /// a tail call, a coroutine, and an ordinary call whose result is used.
    /// </summary>
    [Theory]
    [InlineData("local ok, e = pcall(p.SetSound, p) return tostring(ok) .. ' ' .. e")]
    [InlineData("local ok, e = pcall(function() return p:SetSound() end) return tostring(ok) .. ' ' .. e")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() p:SetSound() end)) return tostring(ok) .. ' ' .. e")]
    [InlineData("local ok, e = pcall(function() local x = p:SetSound() return x end) return tostring(ok) .. ' ' .. e")]
    public void A_failing_call_raises_where_it_was_made_whatever_the_caller(string code)
    {
        var text = _lua.Evaluate("p = Piece.Main " + code) as string;

        Assert.StartsWith("false ", text);
        Assert.Contains("invalid arguments to method: Piece.SetSound", text);
        // The global p set by the script above still works, so the error has not damaged the
        // runtime or the object.
        Assert.Equal(3L, _lua.Evaluate("return p:Add(1, 2)"));
    }

    [Fact]
    public void A_failing_call_inside_a_coroutine_raises_there_and_the_coroutine_can_go_on()
    {
        // The error is caught inside the coroutine, which then yields its text; the second resume
        // continues after the yield, returns 2 and ends the coroutine. The match drops the
        // position before "invalid".
        Assert.Equal("false|invalid arguments to method: Piece.SetSound|true|2|dead", _lua.Evaluate("""
            local co = coroutine.create(function()
              local ok, e = pcall(function() Piece.Main:SetSound() end)
              coroutine.yield(tostring(ok) .. "|" .. e:match("invalid.*"))
              return 2
            end)
            local _, first = coroutine.resume(co)
            local ok, second = coroutine.resume(co)
            return first .. "|" .. tostring(ok) .. "|" .. second .. "|" .. coroutine.status(co)
            """));
    }

    /// <summary>
    /// A tail call gives up the calling Lua function's frame, so nothing of Tail is left when the
    /// bound call fails. Call must still turn the error into a result with Ok false instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void A_failing_call_in_tail_position_fails_the_protected_call_from_CSharp()
    {
        _lua.DoString("function Tail() return Piece.Main:SetSound() end function Fine() return 1 end", "T.lua");

        var result = _lua.Call("Tail");

        Assert.False(result.Ok);
        Assert.Contains("invalid arguments to method: Piece.SetSound", result.Error);
        Assert.True(_lua.Call("Fine").Ok);
    }

    [Fact]
    public void The_same_object_is_one_identity_in_scripts()
    {
        var other = new Piece();
        _lua.SetGlobal("other", other);

        // rawequal ignores metamethods, so this shows that both reads yield the very same Lua
        // value and not two that merely compare equal.
        Assert.Equal(true, _lua.Evaluate("return Piece.Main == Piece.Main and rawequal(Piece.Main, Piece.Main)"));
        Assert.Equal(false, _lua.Evaluate("return Piece.Main == other"));
        // The second access finds the entry made by the first, so the object works as a table key,
        // and the key comes back to C# as the same instance.
        Assert.Same(other, _lua.Evaluate("local t = {} t[other] = 1 t[other] = t[other] + 1 for k in pairs(t) do return k end"));
    }

    [Fact]
    public void Properties_methods_and_inheritance_through_a_subclass()
    {
        // The name is read as "k" before the write; Jump and the later read then see "Sir", and
        // Add, registered on Piece, gives 7.
        Assert.Equal("k:jump Sir:Sir:7", _lua.Evaluate("""
            local k = Piece.Main:Child()
            local before = k.name
            k.name = "Sir"
            return before .. ":" .. k:Jump() .. ":" .. k.name .. ":" .. k:Add(3, 4)
            """));
        Assert.Equal("Sir", Piece.Main!.Child!.Name);
        Assert.StartsWith("Knight", _lua.Evaluate("return tostring(Piece.Main:Child())") as string);
    }

    /// <summary>
    /// A property without a setter is read-only, an unknown name cannot be set, a setter checks its
    /// argument's kind like a method does, and a C# exception becomes a script error prefixed with
    /// class and member.
    /// </summary>
    [Theory]
    [InlineData("Piece.Main.id = 3", "Piece.id is read-only")]
    [InlineData("Piece.Main.nothing = 3", "cannot set 'nothing' of Piece")]
    [InlineData("Piece.Main.name = 3", "invalid arguments to method: Piece.name")]
    [InlineData("Piece.Main:Fail()", "Piece.Fail: it broke")]
    public void Bad_writes_and_failing_members_are_script_errors_and_the_runtime_goes_on(string code, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "W.lua"));

        Assert.Contains("W.lua:1: " + expected, e.Message);
        Assert.Equal(3L, _lua.Evaluate("return Piece.Main:Add(1, 2)"));
    }

    [Fact]
    public void Static_property_reads_and_writes()
    {
        // The object made in C# travels through a Lua local and back into the static setter, which
        // has to unwrap it to a Piece.
        _lua.DoString("local n = Piece.Make('fresh') Piece.Main = n");

        Assert.Equal("fresh", Piece.Main!.Name);
        Assert.Equal("fresh", _lua.Evaluate("return Piece.Main.name"));
    }

    [Fact]
    public void A_callback_runs_later_from_CSharp_and_its_errors_are_logged()
    {
        _lua.DoString("""
            hits = 0
            Piece.Main:OnDone(function(n, s) hits = hits + n; last = s end)
            """);
        // Kept in a local because the next OnDone overwrites Piece.Callback, while this first
        // reference is still needed for the dispose check below.
        var callback = Piece.Main!.Callback!;

        Assert.True(callback.Invoke(5, "five"));
        Assert.True(callback.Invoke(2, "two"));
        Assert.Equal(7L, _lua.GetGlobal("hits"));
        Assert.Equal("two", _lua.GetGlobal("last"));

        _lua.DoString("Piece.Main:OnDone(function() error('late failure') end)", "Cb.lua");
        // Invoke reports a failing script function by returning false and writing to the log;
        // nothing is thrown at the C# caller.
        Assert.False(Piece.Main.Callback!.Invoke());
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Cb.lua:1: late failure")
            && e.Message.Contains("stack traceback"));

        // Once disposed, the reference refuses to run: Invoke returns false and hits stays at 5 +
        // 2 = 7.
        callback.Dispose();
        Assert.False(callback.Invoke(1, "gone"));
        Assert.Equal(7L, _lua.GetGlobal("hits"));
    }

    [Fact]
    public void A_callback_CSharp_drops_is_released_on_the_next_call()
    {
        int reference = HoldAndDropCallback();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Finalisers run on a thread of their own, so the Lua reference is given up only when the
        // runtime is next called; any call will do.
        _lua.Call("print", "drain");

        // While the callback is held its registry slot reads as Function, and once released as
        // Number, which is how the test sees the release.
        Assert.Equal(LuaType.Number, _lua.RegistryType(reference));
    }

    /// <summary>
    /// Without inlining, the callback's last C# references end with this method's frame; inlined, a
    /// temporary in the caller could keep it reachable through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int HoldAndDropCallback()
    {
        _lua.DoString("Piece.Main:OnDone(function() end)");
        int reference = Piece.Main!.Callback!.Reference;
        Assert.Equal(LuaType.Function, _lua.RegistryType(reference));
        Piece.Main.Callback = null;
        return reference;
    }

    [Fact]
    public void Objects_scripts_drop_are_released_by_the_collector()
    {
        _lua.DoString("keep = Piece.Make('kept') for i = 1, 500 do local p = Piece.Make('x' .. i) end");

        // A collection may only run an object's finaliser and leave its memory to the following
        // one, so two are made.
        _lua.DoString("collectgarbage('collect') collectgarbage('collect')");

        // The limit leaves room for the kept object and a few more, but is far below the 500
        // dropped ones.
        Assert.True(_lua.Objects.Count <= 3, $"still held: {_lua.Objects.Count}");
        Assert.Equal("kept", _lua.Evaluate("return keep.name"));
    }

    [Fact]
    public void An_object_pushed_again_while_its_dropped_box_awaits_its_finaliser_keeps_its_identity()
    {
        // Frames with one small collection step each leave a dropped box waiting for its finaliser across many
        // allocations; one of them is the new box of the same object, and the finaliser that runs inside it must not
        // free the object's handle.
        Piece.Main = new Piece { Name = "main" };
        _lua.DoString("""
            function frame(n)
                for j = 1, n do local other = Piece.Make("other") end
                local p = Piece.Main
                if p.name ~= "main" then error("read " .. tostring(p.name)) end
            end
            """);
        // The number of extra allocations cycles from 0 to 12, so the small collection steps fall
        // at changing points relative to the new box. A handle freed too early would make the name
        // read wrong and the frame fail.
        for (var i = 0; i < 3000; i++)
        {
            var result = _lua.Call("frame", i % 13);
            Assert.True(result.Ok, $"frame {i}: {result.Error}");
            _lua.CollectStep();
        }
    }

    [Fact]
    public void A_property_read_once_follows_members_registered_after_it()
    {
        // Uses a Knight, so the members are found through its base class, and k[k] adds a key that
        // is an object and not a name.
        const string read = "local k = Piece.Main:Child() return k.name .. '|' .. type(k.id) .. '|' .. tostring(k[k])";
        Assert.Equal("k|number|nil", _lua.Evaluate(read));

        // Registering the class again replaces members: name gets another getter, and id turns
        // from a property into a method. The same script must then see both changes, although it
        // has already read the old ones.
        _lua.RegisterClass<Piece>("Piece")
            .Property("name", (p, c) => c.Return("renamed " + p.Name))
            .Method("id", (p, c) => c.Return(0));

        Assert.Equal("renamed k|function|nil", _lua.Evaluate(read));
    }

    private class Piece
    {
        public static Piece? Main { get; set; }

        public string Name { get; set; } = "";

        public int Id { get; } = 42;

        public string? Last { get; set; }

        public Piece? Child { get; set; }

        public LuaFunctionRef? Callback { get; set; }

        /// <summary>
        /// GetType gives the runtime type, so a Knight prints as "Knight" and then its name.
        /// </summary>
        public override string ToString() => GetType().Name + " " + Name;
    }

    private sealed class Knight : Piece;
}
