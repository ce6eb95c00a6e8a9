/*
 * Feeds damaged and random chunks to the Lua runtime through four entries and tallies how each one
 * ends. Run starts one runtime over a temporary directory, takes compiled samples back from it as
 * seeds, then loops: Next picks a seed kind, Mutate damages it, and the input number chooses
 * between load, loadfile, DoFile and require. Results become short outcome strings, with Reason
 * sorting error messages into a few groups, and they are counted until the final report. A broken
 * rule leaves the loop through Fail with exit code 1. One Random makes the input choices, so a
 * given --seed repeats the sequence for the same dumps.
 */
using System.Diagnostics;
using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Lua;
using Quillbrook.Lua.Loading;

/// <summary>
/// `quillbrook-fuzz lua`: mutated string.dump output, mutated source text and random bytes fed to the package
/// runtime's <c>load</c> and to its script loader (a file found by DoFile, by require and by dofile). Whatever comes
/// in, a binary chunk never loads, the process never dies, and each input ends in a compiled text chunk or a
/// LuaScriptException; anything else stops the run with the input.
/// </summary>
internal static class LuaLoadFuzz
{
    /// <summary>
    /// Each sample is dumped twice, with debug data and stripped, so the five functions give ten
    /// seeds. tryload turns load's result into a flag and a message, while hex and unhex carry raw
    /// bytes across the runtime's border.
    /// </summary>
    private const string Seeds = """
        local samples = {
          function() return 1 end,
          function(a, b) local t = { a, b, x = a .. b } for i = 1, #t do t[i] = t[i] * 2 end return t end,
          function(...) local n = select("#", ...) while n > 0 do n = n - 1 end return string.format("%d", n) end,
          function(s) return (s:gsub("%w+", function(w) return w:upper() end)) end,
          function() local co = coroutine.wrap(function(a) coroutine.yield(a) return 3 end) return co(1), co() end,
        }
        dumps = {}
        for i, f in ipairs(samples) do dumps[#dumps + 1] = string.dump(f) dumps[#dumps + 1] = string.dump(f, true) end
        function tryload(s) local f, e = load(s, "=fuzz") return f ~= nil, e end
        function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        function unhex(h) return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
        """;

    /// <summary>
    /// Valid programs touching arithmetic, tables, method calls, labels and long strings. A few
    /// edits leave them close to the grammar, so the parser is taken further than noise would take
    /// it.
    /// </summary>
    private static readonly string[] Sources =
    [
        "local x = 1 return x + 2",
        "function f(a, b) return a .. b end return f('a', 'b')",
        "local t = { 1, 2, 3, k = { 'v' } } for i, v in ipairs(t) do t[i] = v * 2 end return #t",
        "return ('x'):rep(3):gsub('x', '%%')",
        "goto done ::done:: return 0x7fffffffffffffff, 1e308, [[long]]",
    ];

    public static int Run(string[] args)
    {
        var inputs = Arg(args, "--inputs", 1_000_000);
        var seed = Arg(args, "--seed", 1);
        var rng = new Random(seed);
        Log.RemoveSinks<ConsoleLogSink>();
        var dir = Directory.CreateTempSubdirectory("qb-luafuzz-").FullName;
        // The script is written to dir as Fuzz.lua, so dir must be a search directory for DoFile,
        // require and loadfile to find it by name.
        var loader = new ScriptLoader { FilesDirectory = Path.Combine(dir, "own") };
        loader.AddSearchDirectory(dir);
        // Inputs that compile are run by DoFile and require, and a damaged loop may never end or
        // may keep allocating. The limits, 64 MiB and one second, turn that into an error that
        // Reason can count.
        using var lua = new LuaRuntime(loader) { MemoryLimitBytes = 64 << 20, TimeLimitMs = 1000 };
        lua.Start();
        lua.DoString(Seeds);
        var dumps = new List<byte[]>();
        // Lua strings cross as UTF-8 text: the bytes travel as hex.
        for (long i = 1; lua.Evaluate($"return dumps[{i}] and hex(dumps[{i}])") is string dump; i++)
        {
            dumps.Add(Convert.FromHexString(dump));
        }

        var counts = new SortedDictionary<string, long>();
        var clock = Stopwatch.StartNew();
        var file = Path.Combine(dir, "Fuzz.lua");
        for (long n = 1; n <= inputs; n++)
        {
            var (kind, bytes) = Next(rng, dumps);
            // Only the first byte decides. A mutated dump that lost its leading 0x1B counts as
            // text, and so does an empty input.
            bool binary = bytes.Length > 0 && bytes[0] == 0x1B;
            string outcome;
            try
            {
                // The entry depends on n alone, whatever the input kind: 1 goes to loadfile, 2 to
                // DoFile, 3 to require, 4 to load, then round again.
                switch (n % 4)
                {
                    case 0:
                        lua.SetGlobal("fuzzinput", Convert.ToHexString(bytes));
                        // The chunk is compiled but not called here. A refusal comes back as the
                        // message string and not as an exception.
                        var loaded = (string)lua.Evaluate("local ok, e = tryload(unhex(fuzzinput)) return ok and 'loaded' or e")!;
                        if (binary && loaded == "loaded")
                        {
                            return Fail($"load accepted a binary chunk ({kind}): {Convert.ToHexString(bytes)}");
                        }

                        outcome = "load: " + (loaded == "loaded" ? "text compiled" : Reason(loaded));
                        break;
                    case 1:
                        File.WriteAllBytes(file, bytes);
                        // loadfile also only compiles. Its result is left in the global
                        // fuzzresult, as the word compiled or as the error message, and read back
                        // from there.
                        lua.DoString("package.loaded.Fuzz = nil local f, e = loadfile('Fuzz.lua') fuzzresult = f and 'compiled' or e");
                        var compiled = lua.GetGlobal("fuzzresult") is "compiled";
                        if (compiled && binary)
                        {
                            return Fail($"loadfile accepted a binary chunk ({kind}): {Convert.ToHexString(bytes)}");
                        }

                        outcome = "loadfile: " + (compiled ? "text compiled" : Reason((string)lua.GetGlobal("fuzzresult")!));
                        break;
                    case 2:
                        // Through the shell's own way in: a script found by the loader and run (an input that compiles runs).
                        File.WriteAllBytes(file, bytes);
                        lua.DoFile("Fuzz");
                        outcome = "DoFile: " + Check(binary, kind, bytes);
                        break;
                    default:
                        File.WriteAllBytes(file, bytes);
                        // require returns a cached module when package.loaded has one, so without
                        // clearing the entry the new bytes might not be read.
                        lua.DoString("package.loaded.Fuzz = nil require 'Fuzz'");
                        outcome = "require: " + Check(binary, kind, bytes);
                        break;
                }
            }
            catch (LuaScriptException e)
            {
                // A script error is an accepted end. The cases load and loadfile share the
                // DoString label, since they return compile errors as values and an exception
                // there comes from the surrounding script call.
                outcome = (n % 4) switch { 2 => "DoFile: ", 3 => "require: ", _ => "DoString: " } + Reason(e.Message);
            }
            catch (Exception e)
            {
                // Everything else ends the run, including the InvalidOperationException that Check
                // throws when a binary chunk ran.
                return Fail($"{e.GetType().Name} ({kind}): {e.Message}\n{Convert.ToHexString(bytes)}");
            }

            counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
            counts["input: " + kind] = counts.GetValueOrDefault("input: " + kind) + 1;
            if (n % 10_000 == 0)
            {
                // A full collection at intervals keeps leftovers of earlier chunks from counting
                // towards the memory limit of later ones.
                lua.DoString("collectgarbage()");
            }
        }

        Console.WriteLine($"lua load fuzz: {inputs:N0} inputs in {clock.Elapsed.TotalSeconds:F0} s, seed {seed}, 0 crashes, no binary chunk loaded");
        foreach (var (what, count) in counts)
        {
            Console.WriteLine($"  {what}: {count:N0}");
        }

        Console.WriteLine($"  peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1 << 20)} MiB");
        Directory.Delete(dir, true);
        return 0;
    }

    /// <summary>
    /// Called once a script has run without an error. A binary chunk must not get that far, so it
    /// throws, and Run's general catch reports it.
    /// </summary>
    private static string Check(bool binary, string kind, byte[] bytes) =>
        binary ? throw new InvalidOperationException("a binary chunk ran (" + kind + "): " + Convert.ToHexString(bytes)) : "text ran";

    // The message without positions and details, to count kinds of refusal.
    private static string Reason(string message)
    {
        // The first match wins, so the specific refusals are tested before the broad words below.
        if (message.Contains("binary chunk", StringComparison.Ordinal))
        {
            return "binary chunk refused";
        }

        if (message.Contains("script ran longer", StringComparison.Ordinal))
        {
            return "stopped by the time limit";
        }

        if (message.Contains("not enough memory", StringComparison.Ordinal))
        {
            return "stopped at the memory limit";
        }

        // Words typical of parser messages mark a syntax error: "'=' expected near 'x'" matches,
        // while "attempt to call a nil value" matches none and counts as a runtime error.
        return message.Contains("near", StringComparison.Ordinal) || message.Contains("expected", StringComparison.Ordinal)
            || message.Contains("unexpected", StringComparison.Ordinal) || message.Contains("malformed", StringComparison.Ordinal)
            || message.Contains("unfinished", StringComparison.Ordinal) || message.Contains("invalid", StringComparison.Ordinal)
            ? "syntax error" : "runtime error";
    }

    /// <summary>
    /// Half of the inputs come from dumps, a quarter from source text and a quarter from noise. The
    /// dumps list must not be empty, as an index is drawn from it. Kind serves the counts and
    /// failure lines.
    /// </summary>
    private static (string Kind, byte[] Bytes) Next(Random rng, List<byte[]> dumps)
    {
        switch (rng.Next(4))
        {
            case 0:
            case 1:
                return ("mutated string.dump", Mutate(rng, dumps[rng.Next(dumps.Count)]));
            case 2:
                return ("mutated source", Mutate(rng, Encoding.UTF8.GetBytes(Sources[rng.Next(Sources.Length)])));
            default:
                // The length runs from 0 to 63, so empty input occurs too, and the signature byte
                // below is set only when there is a byte to set.
                var noise = new byte[rng.Next(64)];
                rng.NextBytes(noise);
                if (noise.Length > 0 && rng.Next(2) == 0)
                {
                    noise[0] = 0x1B; // the binary signature's first byte
                }

                return ("random bytes", noise);
        }
    }

    /// <summary>
    /// Applies one to five edits to a copy, because the seed is used again for later inputs. It
    /// stops early once nothing is left to edit.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] original)
    {
        var bytes = new List<byte>(original);
        for (int m = rng.Next(1, 6); m > 0 && bytes.Count > 0; m--)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: bytes[at] = (byte)rng.Next(256); break;
                // Cuts the tail from at onwards: at 3 keeps three bytes, at 0 empties the list and
                // so ends the loop.
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3: bytes.Insert(at, (byte)rng.Next(256)); break;
                default: bytes.RemoveAt(at); break;
            }
        }

        return [.. bytes];
    }

    private static int Fail(string why)
    {
        Console.WriteLine("FAIL: " + why);
        return 1;
    }

    /// <summary>
    /// Takes the argument after the name. A missing name, or a name in last place, gives the
    /// fallback; text that is no integer throws.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }
}
