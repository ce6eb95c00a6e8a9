/*
 * Turns UTF-8 JSON into Lua values by walking the tokens once and building tables directly on the
 * Lua stack. Decode sets the memory account and reads the first token; ReadValue then pushes
 * scalars itself and recurses through ReadObject and ReadArray for containers. Any exception
 * restores the stack height before it leaves Decode, so the helpers can throw with half-built
 * tables still on the stack.
 */
using System.Text.Json;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Json;

/// <summary>Reads JSON text into Lua values: objects as tables, arrays as sequences, null as cjson.null.</summary>
internal static unsafe class JsonDecoder
{
    // The account of the state being decoded into (main thread only, like the state).
    [ThreadStatic]
    private static long* s_account;

    /// <summary>Decodes the whole text and pushes its value.</summary>
    /// <remarks>
    /// Past the state's memory limit (<paramref name="account"/>, see LuaRuntime.Allocate) it stops at the next value
    /// with "not enough memory", so the growth past the limit is one value at most.
    /// </remarks>
    public static void Decode(IntPtr l, ReadOnlySpan<byte> text, int maxDepth, long* account)
    {
        // Must be set before any value is read, because CheckMemory reads it at every nesting
        // level.
        s_account = account;
        int top = LuaApi.lua_gettop(l);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = maxDepth });
        try
        {
            if (!reader.Read())
            {
                throw new JsonLuaException("Expected value but found end of text");
            }

            ReadValue(l, ref reader);
            if (reader.Read())
            {
                throw new JsonLuaException($"Expected end of text but found more at character {reader.TokenStartIndex + 1}");
            }
        }
        catch (JsonException e)
        {
            LuaApi.lua_settop(l, top);
            // BytesConsumed counts from zero, so one is added; the position is in bytes, not in
            // decoded characters.
            throw new JsonLuaException($"Invalid JSON at character {reader.BytesConsumed + 1}: {FirstSentence(e.Message)}");
        }
        catch
        {
            LuaApi.lua_settop(l, top);
            throw;
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value, leaves it on the last one and pushes
    /// exactly one Lua value. The callers' fixed stack offsets depend on that.
    /// </summary>
    private static void ReadValue(IntPtr l, ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                ReadObject(l, ref reader);
                break;
            case JsonTokenType.StartArray:
                ReadArray(l, ref reader);
                break;
            case JsonTokenType.String:
                PushString(l, ref reader);
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long i))
                {
                    LuaApi.lua_pushinteger(l, i);
                    break;
                }

                double d = reader.GetDouble();
                // Reached by numbers that are no plain 64-bit integer. A whole one still becomes
                // an integer (1.0 and 1e0 give 1), 1.5 stays a float, and so does 1e19: the bound
                // lies just under 2^63, which keeps the cast in range.
                if (d == Math.Floor(d) && Math.Abs(d) < 9.2e18)
                {
                    LuaApi.lua_pushinteger(l, (long)d);
                }
                else
                {
                    LuaApi.lua_pushnumber(l, d);
                }

                break;
            case JsonTokenType.True:
                LuaApi.lua_pushboolean(l, 1);
                break;
            case JsonTokenType.False:
                LuaApi.lua_pushboolean(l, 0);
                break;
            default:
                // Null becomes a non-nil value, since storing nil would drop the key from an
                // object or leave a hole in an array.
                LuaApi.lua_pushlightuserdata(l, null);
                break;
        }
    }

    private static void ReadObject(IntPtr l, ref Utf8JsonReader reader)
    {
        Reserve(l);
        LuaApi.lua_createtable(l, 0, 4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // The reader stands on the property name here; the next Read moves it to the value.
            PushString(l, ref reader);
            reader.Read();
            ReadValue(l, ref reader);
            // Pops key and value into the table without metamethods. A repeated name overwrites
            // the earlier one: {"a":1,"a":2} gives a = 2.
            LuaApi.lua_rawset(l, -3);
            CheckMemory();
        }
    }

    private static void ReadArray(IntPtr l, ref Utf8JsonReader reader)
    {
        Reserve(l);
        LuaApi.lua_createtable(l, 4, 0);
        long n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            ReadValue(l, ref reader);
            // Lua sequences start at 1, so the counter is raised before it is used.
            LuaApi.lua_rawseti(l, -2, ++n);
            CheckMemory();
        }
    }

    /// <summary>
    /// Runs after each stored element, once the value is in its table, and stops the decoding when
    /// the account is marked as overdrawn.
    /// </summary>
    private static void CheckMemory()
    {
        if (s_account[Quillbrook.Lua.LuaRuntime.Overdrawn] != 0)
        {
            throw new JsonLuaException("not enough memory");
        }
    }

    /// <summary>
    /// The Lua API does not grow the stack on a push. Each open object keeps its table and current
    /// key there while a nested value is read, so room is asked for at every level.
    /// </summary>
    private static void Reserve(IntPtr l)
    {
        if (LuaApi.lua_checkstack(l, 4) == 0)
        {
            throw new JsonLuaException("JSON nested too deeply for the Lua stack");
        }
    }

    private static void PushString(IntPtr l, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            LuaApi.PushBytes(l, reader.ValueSpan);
            return;
        }

        int max = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(max, 16));
        try
        {
            int n = reader.CopyString(buffer);
            LuaApi.PushBytes(l, buffer.AsSpan(0, n));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Cuts the position details that the JSON reader appends to its messages, because the caller
    /// reports its own position.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
