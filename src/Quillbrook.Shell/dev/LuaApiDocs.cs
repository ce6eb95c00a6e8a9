using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Quillbrook.Lua.Binding;

namespace Quillbrook.Shell.Dev;

/// <summary>
/// What the definitions say about each registered member beyond its argument kinds: a one-line description,
/// argument names, the value or return type. Read from the bound CLR member of the same name (its XML summary,
/// parameter names, type and nullability); <see cref="LuaApiNotes"/> says it where the binding is a Lua-only table
/// or differs from the CLR member.
/// </summary>
[System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(DevToolReflection.Why)]
[System.Diagnostics.CodeAnalysis.RequiresDynamicCode(DevToolReflection.Why)]
public sealed partial class LuaApiDocs
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private static readonly Dictionary<Assembly, Dictionary<string, string>> XmlCache = [];
    private readonly Dictionary<Type, string> _names;
    private readonly NullabilityInfoContext _nullability = new();

    /// <summary>Resolves against the registered classes (their CLR types name the Lua classes).</summary>
    public LuaApiDocs(IReadOnlyList<LuaClassDescription> classes)
    {
        _names = classes.ToDictionary(c => c.Type, c => c.Name);
    }

    /// <summary>The enumeration tables the surface sets, by name.</summary>
    public static IReadOnlyDictionary<string, Type> Enums { get; } = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["Ease"] = typeof(Quillbrook.Engine.Tweens.Ease),
        ["LoopType"] = typeof(Quillbrook.Engine.Tweens.LoopType),
    };

    /// <summary>The one-line XML summary of a type or member, or null.</summary>
    internal static string? SummaryOf(MemberInfo member) => member is Type t ? Summary(t, "T:" + XmlName(t)) : Summary(member);

    /// <summary>The description of a class: the note, else the CLR type's summary; null when neither says.</summary>
    public string? ClassSummary(LuaClassDescription c) =>
        LuaApiNotes.Classes.TryGetValue(c.Name, out var note) ? note : Summary(c.Type, "T:" + XmlName(c.Type));

    /// <summary>What the definitions write for one member.</summary>
    public MemberDoc Member(LuaClassDescription c, LuaMemberDescription m)
    {
        bool isMethod = m.Kind is LuaMemberKind.Method or LuaMemberKind.StaticMethod;
        // An instance method's note is "Class:member"; "Class.member" serves it too unless a static member has that name.
        string? note;
        if (m.Kind == LuaMemberKind.Method)
        {
            bool staticTwin = c.Members.Any(o => o.Name == m.Name && o.Kind == LuaMemberKind.StaticMethod);
            if (!LuaApiNotes.Members.TryGetValue(c.Name + ":" + m.Name, out note) && !staticTwin)
            {
                LuaApiNotes.Members.TryGetValue(c.Name + "." + m.Name, out note);
            }
        }
        else
        {
            LuaApiNotes.Members.TryGetValue(c.Name + "." + m.Name, out note);
        }

        var parsed = note is null ? null : LuaApiNotes.Parse(note, isMethod);

        if (!isMethod)
        {
            var member = FindProperty(c.Type, m.Name);
            string? type = parsed?.Type ?? (member is null ? null : ValueType(member));
            if (type is null && m.ValueKind.KindName != "any")
            {
                type = ParamType(m.ValueKind);
            }

            return new MemberDoc(parsed?.Summary ?? (member is null ? null : Summary(member)), [], type);
        }

        var names = new List<string[]>();
        var types = new List<string?[]>();
        MethodInfo? first = null;
        foreach (var form in m.Forms)
        {
            var clr = FindMethod(c.Type, m.Name, form.Count);
            first ??= clr;
            var formNames = new string[form.Count];
            var clrParams = clr is null ? null : Parameters(clr, form.Count);
            for (int i = 0; i < form.Count; i++)
            {
                formNames[i] = form[i].Name
                    ?? (parsed?.Params is { } given && given.Length == form.Count ? given[i] : null)
                    ?? (clrParams is not null && clrParams.Length == form.Count ? clrParams[i].Name : null)
                    ?? "arg" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            names.Add(formNames);

            // A table or integer argument that the CLR member takes as a vector, colour or enumeration is written as that type.
            var formTypes = new string?[form.Count];
            for (int i = 0; i < form.Count; i++)
            {
                if (form[i].KindName is "table" or "integer" && clrParams is not null && clrParams.Length == form.Count)
                {
                    var clrType = LuaType(clrParams[i].ParameterType);
                    formTypes[i] = clrType is "Vector2" or "Vector3" or "Color" || Enums.ContainsKey(clrType) ? clrType : null;
                }
            }

            types.Add(formTypes);
        }

        first ??= FindMethod(c.Type, m.Name, -1);
        string? returns = parsed is not null && parsed.Type is not null
            ? (parsed.Type == "-" ? null : parsed.Type)
            : first is null ? null : ReturnType(first);
        return new MemberDoc(parsed?.Summary ?? (first is null ? null : Summary(first)), names, returns) { ParamTypes = types };
    }

    /// <summary>The Lua name of a CLR type: its registered class (or nearest registered base), a value type, else "any".</summary>
    public string LuaType(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string) || t == typeof(char))
        {
            return "string";
        }

        if (t == typeof(bool))
        {
            return "boolean";
        }

        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            return "integer";
        }

        if (t == typeof(float) || t == typeof(double))
        {
            return "number";
        }

        if (t == typeof(Vector2))
        {
            return "Vector2";
        }

        if (t == typeof(Vector3))
        {
            return "Vector3";
        }

        if (t == typeof(Quillbrook.Engine.Color))
        {
            return "Color";
        }

        if (t.IsEnum)
        {
            return Enums.FirstOrDefault(e => e.Value == t).Key ?? "integer";
        }

        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Quillbrook.Lua.LuaFunctionRef))
        {
            return "function";
        }

        for (var b = t; b is not null; b = b.BaseType)
        {
            if (_names.TryGetValue(b, out var name))
            {
                return name;
            }
        }

        return "any";
    }

    /// <summary>The type an argument accepts, as the definitions write it.</summary>
    public string ParamType(LuaParam p)
    {
        if (p.ObjectClass is not { } type)
        {
            return p.KindName;
        }

        var name = LuaType(type);
        return name == "any" ? "any" : name;
    }

    private string? ValueType(MemberInfo member)
    {
        var (type, nullability) = member switch
        {
            PropertyInfo p => (p.PropertyType, (NullabilityInfo?)_nullability.Create(p)),
            FieldInfo f => (f.FieldType, (NullabilityInfo?)_nullability.Create(f)),
            _ => (typeof(object), null),
        };
        return WithNil(LuaType(type), type, nullability);
    }

    private string? ReturnType(MethodInfo method)
    {
        if (method.ReturnType == typeof(void))
        {
            return null;
        }

        return WithNil(LuaType(method.ReturnType), method.ReturnType, _nullability.Create(method.ReturnParameter));
    }

    private static string WithNil(string name, Type type, NullabilityInfo? info) =>
        name != "any" && !type.IsValueType && info?.ReadState == NullabilityState.Nullable ? name + "|nil" : name;

    private static MemberInfo? FindProperty(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperties(All).FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            if (p is not null)
            {
                return p;
            }

            var f = t.GetFields(All).FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    // The method of that name with the form's argument count, else any of that name (count -1: any).
    private static MethodInfo? FindMethod(Type type, string name, int count)
    {
        MethodInfo? any = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(All | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase) || m.IsSpecialName)
                {
                    continue;
                }

                if (count < 0 || Fits(m.GetParameters(), count))
                {
                    return m;
                }

                any ??= m;
            }
        }

        if (count < 0 && any is not null)
        {
            return any;
        }

        // Extension methods (the tween helpers) bind as members of the type they extend.
        foreach (var m in ExtensionMethods())
        {
            var ps = m.GetParameters();
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase) && ps[0].ParameterType.IsAssignableFrom(type) && (count < 0 || Fits(ps[1..], count)))
            {
                return m;
            }
        }

        return count < 0 ? any : null;
    }

    // The parameters a form of `count` arguments fills: all of them, or the first ones when the rest are optional
    // (C#-only options such as a tween's pooled flag).
    private static bool Fits(ParameterInfo[] ps, int count) =>
        ps.Length == count || (ps.Length > count && ps.Skip(count).All(p => p.IsOptional));

    private static ParameterInfo[] Parameters(MethodInfo m, int count)
    {
        var ps = m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) ? m.GetParameters()[1..] : m.GetParameters();
        return count >= 0 && ps.Length > count && Fits(ps, count) ? ps[..count] : ps;
    }

    private static readonly Lazy<MethodInfo[]> Extensions = new(() =>
        new[] { typeof(Quillbrook.Engine.GameEngine).Assembly, typeof(Quillbrook.Lua.LuaRuntime).Assembly, typeof(LuaApiDocs).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
            .ToArray());

    private static MethodInfo[] ExtensionMethods() => Extensions.Value;

    private static string? Summary(MemberInfo member)
    {
        var declaring = member.DeclaringType!;
        string prefix = member switch
        {
            PropertyInfo => "P:",
            FieldInfo => "F:",
            _ => "M:",
        };
        var name = prefix + XmlName(declaring) + "." + member.Name;
        if (member is MethodInfo method)
        {
            int count = method.GetParameters().Length;
            var docs = Docs(declaring.Assembly);
            var match = docs.Keys.Where(k => k == name || k.StartsWith(name + "(", StringComparison.Ordinal) || k.StartsWith(name + "``", StringComparison.Ordinal))
                .OrderBy(k => Math.Abs(ParamCount(k) - count)).FirstOrDefault();
            return match is null ? null : docs[match];
        }

        return Summary(declaring, name);
    }

    private static string? Summary(Type declaring, string key) =>
        Docs(declaring.Assembly).TryGetValue(key, out var text) ? text : null;

    private static int ParamCount(string key)
    {
        int open = key.IndexOf('(', StringComparison.Ordinal);
        if (open < 0)
        {
            return 0;
        }

        int depth = 0, count = 1;
        for (int i = open + 1; i < key.Length - 1; i++)
        {
            depth += key[i] is '{' or '(' ? 1 : key[i] is '}' or ')' ? -1 : 0;
            count += depth == 0 && key[i] == ',' ? 1 : 0;
        }

        return count;
    }

    private static string XmlName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    // The XML documentation file next to an assembly: member name → its summary on one line.
    private static Dictionary<string, string> Docs(Assembly assembly)
    {
        lock (XmlCache)
        {
            if (XmlCache.TryGetValue(assembly, out var cached))
            {
                return cached;
            }

            var docs = new Dictionary<string, string>(StringComparer.Ordinal);
            // Next to the program, as the build copies it (an assembly's own location is empty in a single-file build).
            var path = Path.Combine(AppContext.BaseDirectory, assembly.GetName().Name + ".xml");
            if (File.Exists(path))
            {
                foreach (var member in XDocument.Load(path).Descendants("member"))
                {
                    var summary = member.Element("summary");
                    var name = member.Attribute("name")?.Value;
                    if (summary is not null && name is not null)
                    {
                        docs[name] = OneLine(summary);
                    }
                }
            }

            XmlCache[assembly] = docs;
            return docs;
        }
    }

    private static string OneLine(XElement summary)
    {
        var text = string.Concat(summary.Nodes().Select(n => n switch
        {
            XText t => t.Value,
            XElement { Name.LocalName: "see" or "seealso" } e => CrefName(e),
            XElement { Name.LocalName: "paramref" or "typeparamref" } e => e.Attribute("name")?.Value ?? string.Empty,
            XElement e => e.Value,
            _ => string.Empty,
        }));
        // Scripts see nil where C# has null.
        return NullWord().Replace(Spaces().Replace(text, " ").Trim(), "nil");
    }

    private static string CrefName(XElement see)
    {
        var cref = see.Attribute("cref")?.Value ?? see.Attribute("langword")?.Value ?? see.Value;
        int paren = cref.IndexOf('(', StringComparison.Ordinal);
        if (paren >= 0)
        {
            cref = cref[..paren];
        }

        int dot = cref.LastIndexOf('.');
        return dot >= 0 ? cref[(dot + 1)..] : cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@"\bnull\b")]
    private static partial Regex NullWord();

    /// <summary>One member as the definitions write it.</summary>
    /// <param name="Summary">The one-line description, or null when nothing says.</param>
    /// <param name="ParamNames">For a method, the argument names of each form.</param>
    /// <param name="Type">A field's type, a method's return type (null: returns nothing).</param>
    public sealed record MemberDoc(string? Summary, IReadOnlyList<string[]> ParamNames, string? Type)
    {
        /// <summary>For a method, per form, a more precise type of an argument than its kind says, or null.</summary>
        public IReadOnlyList<string?[]> ParamTypes { get; init; } = [];
    }
}
