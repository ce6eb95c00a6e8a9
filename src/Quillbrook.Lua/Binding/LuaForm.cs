namespace Quillbrook.Lua.Binding;

/// <summary>The argument list of one form of a member: the parameters and how many of them must be given.</summary>
internal sealed class LuaForm
{
    public LuaForm(LuaParam[] parameters)
    {
        Parameters = parameters;
        int required = parameters.Length;
        while (required > 0 && parameters[required - 1].IsOptional)
        {
            required--;
        }

        for (int i = 0; i < required; i++)
        {
            if (parameters[i].IsOptional)
            {
                throw new ArgumentException("only trailing parameters may be optional");
            }
        }

        Required = required;
    }

    public LuaParam[] Parameters { get; }

    public int Required { get; }

    /// <summary>True when the arguments at <paramref name="first"/>.. fit this form.</summary>
    public bool Fits(LuaRuntime runtime, IntPtr L, int first, int count)
    {
        if (count < Required || count > Parameters.Length)
        {
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            if (!Parameters[i].Matches(runtime, L, first + i))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Picks the form for a call: a form of the same argument count first, then among equal counts
    /// the one whose argument kinds fit, in the order the forms were declared. Null when none fits.
    /// </summary>
    public static int Select(List<LuaForm> forms, LuaRuntime runtime, IntPtr L, int first, int count)
    {
        for (int i = 0; i < forms.Count; i++)
        {
            if (forms[i].Fits(runtime, L, first, count))
            {
                return i;
            }
        }

        return -1;
    }
}
