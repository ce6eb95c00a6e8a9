namespace Quillbrook.Lua.Binding;

/// <summary>What the runtime keeps of one registered class: its Lua tables (as registry references) and members.</summary>
internal sealed class ClassInfo(string name, Type type, ClassInfo? baseClass)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public ClassInfo? Base { get; } = baseClass;

    public List<ClassInfo> Derived { get; } = [];

    public int MetaRef { get; set; }

    public int MethodsRef { get; set; }

    public int GettersRef { get; set; }

    public int SettersRef { get; set; }

    public int StaticGettersRef { get; set; }

    public int StaticSettersRef { get; set; }

    public int ClassTableRef { get; set; }

    /// <summary>True once this class or a base has an instance property: __index then needs a function.</summary>
    public bool HasGetters { get; set; }

    public Dictionary<string, BoundMember> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, BoundMember> StaticMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>The members as registered, for the API definitions; never read on the call path.</summary>
    public List<LuaMemberDescription> Described { get; } = [];

    public LuaMemberDescription Describe(string name, LuaMemberKind kind)
    {
        var found = Described.Find(d => d.Name == name && d.Kind == kind);
        if (found is null)
        {
            found = new LuaMemberDescription(name, kind);
            Described.Add(found);
        }

        return found;
    }
}
