/*
 * Serialises a Lua value into a reusable byte buffer and pushes the text as one Lua string. Encode
 * resets the buffer and sets the byte budget, then Write dispatches on the type and recurses
 * through WriteTable. All output passes through Raw, which enforces the budget. Tables are read
 * with raw access, so no metamethod runs during the walk. An instance holds the state of one
 * document at a time.
 */
using System.Buffers;
using System.Globalization;
using Quillbrook.Lua.Native;

namespace Quillbrook.Lua.Json;

/// <summary>Writes a Lua value as JSON text: sequences as arrays, other tables as objects, whole numbers without a fraction.</summary>
internal sealed unsafe class JsonEncoder(int maxDepth)
{
    /// <summary>
    /// Kept between calls to avoid regrowing it; text left by a failed call is discarded by the
    /// reset at the start of the next.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _out = new(256);
    private long _budget = long.MaxValue;

    /// <summary>Encodes the value at the index; the text is pushed on the stack.</summary>
    /// <remarks>The text may be at most <paramref name="budget"/> bytes (what the state may still hold): "not enough memory".</remarks>
    public void Encode(IntPtr l, int idx, long budget)
    {
        _budget = budget;
        _out.ResetWrittenCount();
        // The index is made absolute because the walk pushes keys and values, which would shift
        // what a negative index refers to.
        Write(l, LuaApi.lua_absindex(l, idx), 0);
        LuaApi.PushBytes(l, _out.WrittenSpan);
        if (_out.Capacity > 1 << 20)
        {
            // Do not keep a huge buffer alive after one big document.
            _out.Clear();
        }
    }

    /// <summary>
    /// Leaves the stack height unchanged on success. The depth is the number of tables already open
    /// around this value.
    /// </summary>
    private void Write(IntPtr l, int idx, int depth)
    {
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TNil:
                Raw("null"u8);
                break;
            case LuaApi.TBoolean:
                Raw(LuaApi.lua_toboolean(l, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case LuaApi.TNumber:
                WriteNumber(l, idx);
                break;
            case LuaApi.TString:
                WriteString(LuaApi.ToBytes(l, idx));
                break;
            // Only the null pointer stands for JSON null; any other light userdata falls through
            // to the unsupported case.
            case LuaApi.TLightUserdata when LuaApi.lua_touserdata(l, idx) == null:
                Raw("null"u8);
                break;
            case LuaApi.TTable:
                // Also ends the walk of a table that contains itself. With a limit of 1000, the
                // table at level 1001 is refused and the message says 1001.
                if (depth >= maxDepth)
                {
                    throw new JsonLuaException($"Cannot serialise, excessive nesting ({depth + 1})");
                }

                WriteTable(l, idx, depth + 1);
                break;
            default:
                string kind = ((Binding.LuaType)LuaApi.lua_type(l, idx)).ToString().ToLowerInvariant();
                throw new JsonLuaException($"Cannot serialise {kind}: type not supported");
        }
    }

    private void WriteNumber(IntPtr l, int idx)
    {
        Span<byte> buf = stackalloc byte[32];
        int n;
        if (LuaApi.lua_isinteger(l, idx) != 0)
        {
            LuaApi.lua_tointegerx(l, idx, null).TryFormat(buf, out n, default, CultureInfo.InvariantCulture);
        }
        else
        {
            double d = LuaApi.lua_tonumberx(l, idx, null);
            // JSON has no notation for these values.
            if (double.IsNaN(d) || double.IsInfinity(d))
            {
                throw new JsonLuaException("Cannot serialise number: must not be NaN or Inf");
            }

            // Below 2^53 a whole double converts to an integer exactly, so 3.0 is written as 3.
            // Anything else uses the round-trip format, which reads back as the same double.
            if (d == Math.Floor(d) && Math.Abs(d) < 9.007199254740992e15)
            {
                ((long)d).TryFormat(buf, out n, default, CultureInfo.InvariantCulture);
            }
            else
            {
                d.TryFormat(buf, out n, "R", CultureInfo.InvariantCulture);
            }
        }

        Raw(buf[..n]);
    }

    private void WriteTable(IntPtr l, int idx, int depth)
    {
        LuaApi.lua_checkstack(l, 4);
        // Zero also covers the empty table, which is therefore written as {}.
        long length = ArrayLength(l, idx);
        if (length > 0)
        {
            Raw("["u8);
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    Raw(","u8);
                }

                LuaApi.lua_rawgeti(l, idx, i);
                Write(l, LuaApi.lua_gettop(l), depth);
                LuaApi.lua_pop(l, 1);
            }

            Raw("]"u8);
            return;
        }

        Raw("{"u8);
        bool first = true;
        LuaApi.lua_pushnil(l);
        // Each step pops the previous key and pushes the next key and its value, so the body must
        // end with only the key left on top. Pairs come in Lua's traversal order, which is
        // unspecified.
        while (LuaApi.lua_next(l, idx) != 0)
        {
            if (!first)
            {
                Raw(","u8);
            }

            first = false;
            int keyType = LuaApi.lua_type(l, -2);
            if (keyType == LuaApi.TString)
            {
                WriteString(LuaApi.ToBytes(l, -2));
            }
            else if (keyType == LuaApi.TNumber)
            {
                // Converting a copy: converting the key itself would break the traversal.
                LuaApi.lua_pushvalue(l, -2);
                // JSON names are strings, so {[2]="x"} is written as {"2":"x"}.
                WriteString(LuaApi.ToBytes(l, -1));
                LuaApi.lua_pop(l, 1);
            }
            else
            {
                LuaApi.lua_pop(l, 2);
                throw new JsonLuaException("Cannot serialise table: key must be a number or string");
            }

            Raw(":"u8);
            Write(l, LuaApi.lua_gettop(l), depth);
            LuaApi.lua_pop(l, 1);
        }

        Raw("}"u8);
    }

    /// <summary>n when the keys are exactly 1..n, else 0 (an object, or the empty table).</summary>
    private static long ArrayLength(IntPtr l, int idx)
    {
        // Keys are distinct, so n integer keys of at least 1 whose largest is n must be exactly
        // 1..n. Keys 1, 2 and 4 give count 3 and max 4, so that table is written as an object.
        long count = 0;
        long max = 0;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, idx) != 0)
        {
            // Drops the value and keeps the key, which lua_next needs to continue; the early
            // returns below pop that key too, to leave the stack balanced.
            LuaApi.lua_pop(l, 1);
            if (LuaApi.lua_type(l, -1) != LuaApi.TNumber || LuaApi.lua_isinteger(l, -1) == 0)
            {
                LuaApi.lua_pop(l, 1);
                return 0;
            }

            long k = LuaApi.lua_tointegerx(l, -1, null);
            if (k < 1)
            {
                LuaApi.lua_pop(l, 1);
                return 0;
            }

            count++;
            max = Math.Max(max, k);
        }

        return max == count ? count : 0;
    }

    /// <summary>
    /// Copies unescaped stretches in one piece, with start marking the first byte not yet written.
    /// For a"b it writes a, then the escaped quote, then b after the loop. Bytes from 0x80 up pass
    /// through unchanged, so UTF-8 text stays as it is.
    /// </summary>
    private void WriteString(ReadOnlySpan<byte> s)
    {
        Raw("\""u8);
        Span<byte> esc = stackalloc byte[6];
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\')
            {
                continue;
            }

            Raw(s[start..i]);
            start = i + 1;
            switch (c)
            {
                case (byte)'"': Raw("\\\""u8); break;
                case (byte)'\\': Raw("\\\\"u8); break;
                case (byte)'\n': Raw("\\n"u8); break;
                case (byte)'\r': Raw("\\r"u8); break;
                case (byte)'\t': Raw("\\t"u8); break;
                case (byte)'\b': Raw("\\b"u8); break;
                case (byte)'\f': Raw("\\f"u8); break;
                default:
                    "\\u00"u8.CopyTo(esc);
                    esc[4] = Hex(c >> 4);
                    esc[5] = Hex(c & 15);
                    Raw(esc);
                    break;
            }
        }

        Raw(s[start..]);
        Raw("\""u8);
    }

    /// <summary>
    /// Takes a value from 0 to 15 and gives its lowercase digit, so 11 gives b.
    /// </summary>
    private static byte Hex(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);

    private void Raw(ReadOnlySpan<byte> bytes)
    {
        // The piece is written before the check, so the buffer can pass the budget by that one
        // piece; text of exactly the budget is accepted.
        _out.Write(bytes);
        if (_out.WrittenCount > _budget)
        {
            throw new JsonLuaException("not enough memory");
        }
    }
}
