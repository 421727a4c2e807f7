using System.Collections.Concurrent;
using System.Reflection;

namespace Tideline.ScriptHost;

/// <summary>Compiled call of one bound member: reads its arguments off the stack, pushes its results, returns their count.</summary>
internal delegate int LuaInvoker(LuaEnv env, IntPtr L);

/// <summary>A conversion failure of a script's argument at a stack index (reported with the member's and the parameter's names).</summary>
internal sealed class ScriptArgumentException(int stackIndex, string message) : ArgumentException(message)
{
    public int StackIndex { get; } = stackIndex;
}

/// <summary>
/// What scripts see of one type: its public members by name, found once per type and shared by
/// every VM. Invokers are compiled on first use and cached; no reflection runs per call.
/// </summary>
internal sealed class TypeBinding
{
    static readonly ConcurrentDictionary<Type, TypeBinding> s_cache = new();
    static readonly ConcurrentDictionary<(Type Type, string Member), byte> s_hidden = new();
    static readonly Dictionary<string, MemberGroup> s_none = new();

    /// <summary>
    /// Keeps a public member of a type, and of every type derived from it, away from scripts in
    /// every VM. Bindings built before are dropped, so a hide takes effect for types bound later.
    /// </summary>
    public static void Hide(Type type, string member)
    {
        if (s_hidden.TryAdd((type, member), 0)) s_cache.Clear();
    }

    /// <summary>The binding of objects outside the surface: no members at all.</summary>
    public static readonly TypeBinding Opaque = new(typeof(object), "object", members: false);

    public static TypeBinding For(Type type) => s_cache.GetOrAdd(type, static t => new TypeBinding(t, ScriptName(t), members: true));

    public Type Type { get; }
    public string Name { get; }
    public IReadOnlyDictionary<string, MemberGroup> Methods { get; } = s_none;
    public IReadOnlyDictionary<string, MemberGroup> Getters { get; } = s_none;
    public IReadOnlyDictionary<string, MemberGroup> Setters { get; } = s_none;
    public IReadOnlyDictionary<string, MemberGroup> StaticMethods { get; } = s_none;
    public IReadOnlyDictionary<string, MemberGroup> StaticGetters { get; } = s_none;
    public IReadOnlyDictionary<string, MemberGroup> StaticSetters { get; } = s_none;
    public IReadOnlyDictionary<string, object> Constants { get; } = new Dictionary<string, object>();
    public MemberGroup? Constructors { get; }

    TypeBinding(Type type, string name, bool members)
    {
        Type = type;
        Name = name;
        if (!members) return;

        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        Methods = Group(type.GetMethods(instance).Where(m => IsBindable(m) && !IsHidden(m)), static m => InvokerCompiler.Method((MethodInfo)m));
        StaticMethods = Group(type.GetMethods(statics).Where(m => IsBindable(m) && !IsHidden(m)), static m => InvokerCompiler.Method((MethodInfo)m));

        var getters = new Dictionary<string, MemberGroup>();
        var setters = new Dictionary<string, MemberGroup>();
        var staticGetters = new Dictionary<string, MemberGroup>();
        var staticSetters = new Dictionary<string, MemberGroup>();
        var constants = new Dictionary<string, object>();

        foreach (var p in type.GetProperties(instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (p.GetIndexParameters().Length > 0 || !Conversions.CanCross(p.PropertyType) || IsHidden(p)) continue;
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod is { IsPublic: true })
                (isStatic ? staticGetters : getters)[p.Name] = Accessor(p, isStatic, static m => InvokerCompiler.Getter(m));
            if (p.SetMethod is { IsPublic: true } setter && !IsInitOnly(setter))
                (isStatic ? staticSetters : setters)[p.Name] = Accessor(p, isStatic, static m => InvokerCompiler.Setter(m));
        }
        foreach (var f in type.GetFields(instance | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (f.IsSpecialName || !Conversions.CanCross(f.FieldType) || IsHidden(f)) continue;
            if (f.IsLiteral) { constants[f.Name] = f.GetRawConstantValue()!; continue; }
            (f.IsStatic ? staticGetters : getters)[f.Name] = Accessor(f, f.IsStatic, static m => InvokerCompiler.Getter(m));
            if (!f.IsInitOnly)
                (f.IsStatic ? staticSetters : setters)[f.Name] = Accessor(f, f.IsStatic, static m => InvokerCompiler.Setter(m));
        }
        Getters = getters;
        Setters = setters;
        StaticGetters = staticGetters;
        StaticSetters = staticSetters;
        Constants = constants;

        if (!type.IsAbstract && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors().Where(c => c.GetParameters().All(p => IsBindableParameter(p))).ToArray();
            var overloads = ctors.Select(c => new Overload(c, () => InvokerCompiler.Constructor(type, c))).ToList();
            if (type.IsValueType && ctors.All(c => c.GetParameters().Length > 0))
                overloads.Add(new Overload(null, () => InvokerCompiler.Constructor(type, null)));
            if (overloads.Count > 0) Constructors = new MemberGroup(name + ".New", isStatic: true, overloads.ToArray());
        }
    }

    bool IsHidden(MemberInfo member)
    {
        if (s_hidden.IsEmpty) return false;
        for (var t = Type; t is not null; t = t.BaseType)
            if (s_hidden.ContainsKey((t, member.Name))) return true;
        return false;
    }

    static Dictionary<string, MemberGroup> Group(IEnumerable<MethodInfo> methods, Func<MethodBase, LuaInvoker> compile) =>
        methods.GroupBy(m => m.Name).ToDictionary(
            g => g.Key,
            g => new MemberGroup(g.Key, g.First().IsStatic, g.Select(m => new Overload(m, () => compile(m))).ToArray()));

    static MemberGroup Accessor(MemberInfo member, bool isStatic, Func<MemberInfo, LuaInvoker> compile) =>
        new(member.Name, isStatic, new[] { new Overload(null, () => compile(member)) });

    /// <summary>An init accessor sets a value only while it is being made; scripts get the value made.</summary>
    static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    static bool IsBindable(MethodInfo m)
    {
        if (m.IsSpecialName || m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m.DeclaringType == typeof(object) && m.Name is not (nameof(ToString) or nameof(Equals) or nameof(GetHashCode))) return false;
        if (m.ReturnType != typeof(void) && !Conversions.CanCross(m.ReturnType)) return false;
        return m.GetParameters().All(IsBindableParameter);
    }

    static bool IsBindableParameter(ParameterInfo p) => !p.IsOut && Conversions.CanCross(p.ParameterType);

    /// <summary>
    /// Whether a type may be given members at all. Reflection, delegates' innards, files, processes
    /// and the runtime itself stay out of reach whatever the export list says.
    /// </summary>
    public static bool MayBind(Type t)
    {
        if (!Conversions.CanCross(t) || t.IsGenericTypeDefinition) return false;
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t == typeof(Assembly) || t == typeof(AppDomain) || t == typeof(Activator) || t == typeof(Environment)) return false;
        var ns = t.Namespace ?? "";
        return !(ns.StartsWith("System.Reflection", StringComparison.Ordinal)
                 || ns.StartsWith("System.Runtime", StringComparison.Ordinal)
                 || ns.StartsWith("System.IO", StringComparison.Ordinal)
                 || ns.StartsWith("System.Diagnostics", StringComparison.Ordinal));
    }

    /// <summary>The global name of a class: its short name; a closed generic adds its arguments (List_Int32).</summary>
    public static string ScriptName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return name + "_" + string.Join("_", t.GetGenericArguments().Select(ScriptName));
    }
}

/// <summary>One member name with its overloads; chooses by the Lua arguments when there are several.</summary>
internal sealed class MemberGroup
{
    readonly Overload[] _overloads;

    public MemberGroup(string name, bool isStatic, Overload[] overloads)
    {
        Name = name;
        IsStatic = isStatic;
        _overloads = overloads;
    }

    public string Name { get; }
    public bool IsStatic { get; }

    public int Invoke(LuaEnv env, IntPtr L, int firstArg)
    {
        var overload = _overloads.Length == 1 ? _overloads[0] : Choose(env, L, firstArg);
        try { return overload.Invoker(env, L); }
        catch (ScriptArgumentException ex)
        {
            var parameter = overload.ParameterAt(ex.StackIndex - firstArg);
            throw new ScriptArgumentException(0, $"{Name}: {ex.Message}" + (parameter is null ? "" : $" for parameter '{parameter}'"));
        }
    }

    Overload Choose(LuaEnv env, IntPtr L, int firstArg)
    {
        int nargs = LuaNative.lua_gettop(L) - firstArg + 1;
        Overload? best = null;
        int bestScore = 0;
        foreach (var overload in _overloads)
        {
            int score = overload.Score(env, L, firstArg, nargs);
            if (score > bestScore) { best = overload; bestScore = score; }
        }
        return best ?? throw new ScriptArgumentException(0, $"{Name}: no overload takes these {nargs} argument(s)");
    }
}

/// <summary>One callable signature; its invoker is compiled the first time it runs.</summary>
internal sealed class Overload
{
    readonly ParameterInfo[] _parameters;
    readonly Func<LuaInvoker> _compile;
    readonly bool _hasParams;
    readonly int _required;
    LuaInvoker? _invoker;

    public Overload(MethodBase? method, Func<LuaInvoker> compile)
    {
        _parameters = method?.GetParameters() ?? Array.Empty<ParameterInfo>();
        _compile = compile;
        _hasParams = _parameters.Length > 0 && _parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        _required = _parameters.Count(p => !p.IsOptional) - (_hasParams ? 1 : 0);
    }

    public LuaInvoker Invoker => _invoker ??= _compile();

    /// <summary>The name of the parameter the <paramref name="position"/>-th argument (from 0) goes to, or null.</summary>
    public string? ParameterAt(int position) =>
        position < 0 || _parameters.Length == 0 ? null
        : position < _parameters.Length ? _parameters[position].Name
        : _hasParams ? _parameters[^1].Name : null;

    /// <summary>The sum of the arguments' fits plus one; 0 when an argument does not fit or the count is wrong.</summary>
    public int Score(LuaEnv env, IntPtr L, int firstArg, int nargs)
    {
        if (nargs < _required || (!_hasParams && nargs > _parameters.Length)) return 0;
        int score = 1;
        for (int i = 0; i < nargs; i++)
        {
            var type = _hasParams && i >= _parameters.Length - 1
                ? _parameters[^1].ParameterType.GetElementType()!
                : _parameters[i].ParameterType;
            int fit = Conversions.Fit(env, L, firstArg + i, type);
            if (fit == 0) return 0;
            score += fit;
        }
        return score;
    }
}
