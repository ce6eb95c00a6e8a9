/*
 * Decides whether a reached line stops the script, and keeps the tables behind that decision.
 * SetBreakpoints replaces one path's list, clears the per-chunk cache and rebuilds the line mask.
 * CheckBreakpoints finds the running chunk's breakpoints through BreakpointsOf, runs conditions
 * through TestCondition and calls Stop for the first that qualifies.
 */
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Debugging;

public sealed unsafe partial class ScriptDebugger
{
    private readonly Dictionary<string, List<Breakpoint>> _breakpoints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Breakpoint[]> _byChunk = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by line and shared by all paths: true means only that some path has a breakpoint on
    /// that line.
    /// </summary>
    private bool[] _lineMask = [];
    private int _nextBreakpointId;

    private void CheckBreakpoints(IntPtr l, LuaDebugRecord* ar, int line)
    {
        DebugApi.lua_getinfo(l, "S", ar);
        // A leading '@' marks a chunk named after a file; other chunks have no path to match.
        if (ar->Source == null || ar->Source[0] != (byte)'@')
        {
            return;
        }

        var chunk = DebugApi.Text(ar->Source + 1)!;
        foreach (var bp in BreakpointsOf(chunk))
        {
            if (bp.Line != line)
            {
                continue;
            }

            string? conditionError = null;
            if (bp.Condition is not null)
            {
                var (ok, truthy, error) = TestCondition(l, bp.Condition);
                if (ok && !truthy)
                {
                    continue;
                }

                conditionError = ok ? null : error;
            }

            // Counted before the rule is asked, so "==3" stops on the third hit. A failed
            // condition counts too, and stops whatever the rule says.
            bp.Hits++;
            if (conditionError is null && !bp.HitRule.Stops(bp.Hits))
            {
                continue;
            }

            Stop(l, 0, "breakpoint", conditionError is null ? null : "breakpoint condition failed: " + conditionError, bp.Id);
            return;
        }
    }

    private Breakpoint[] BreakpointsOf(string chunk)
    {
        if (_byChunk.TryGetValue(chunk, out var list))
        {
            return list;
        }

        var found = new List<Breakpoint>();
        foreach (var (path, bps) in _breakpoints)
        {
            var p = path.Replace('\\', '/');
            if (p == chunk || p.EndsWith("/" + chunk, StringComparison.Ordinal))
            {
                found.AddRange(bps);
            }
        }

        list = [.. found];
        // An empty result is cached too, so a chunk without breakpoints is searched once until the
        // next change.
        _byChunk[chunk] = list;
        return list;
    }

    private void SetBreakpoints(string path, List<Breakpoint> breakpoints)
    {
        _breakpoints[path] = breakpoints;
        _byChunk.Clear();
        int max = 0;
        foreach (var bps in _breakpoints.Values)
        {
            foreach (var bp in bps)
            {
                max = Math.Max(max, bp.Line);
            }
        }

        // Lines index the mask directly, so a highest line of 12 needs 13 entries.
        var mask = new bool[max + 1];
        foreach (var bps in _breakpoints.Values)
        {
            foreach (var bp in bps)
            {
                mask[bp.Line] = true;
            }
        }

        _lineMask = mask;
    }

    private (bool Ok, bool Truthy, string? Error) TestCondition(IntPtr l, string condition)
    {
        int top = LuaApi.lua_gettop(l);
        _inspecting = true;
        try
        {
            if (!Compile(l, condition, 0, out var error))
            {
                return (false, false, error);
            }

            if (RunUnderLimit(l) != LuaApi.Ok)
            {
                return (false, false, LuaRuntime.ErrorText(l, -1));
            }

            return (true, LuaApi.lua_toboolean(l, -1) != 0, null);
        }
        finally
        {
            _inspecting = false;
            LuaApi.lua_settop(l, top);
        }
    }
}
