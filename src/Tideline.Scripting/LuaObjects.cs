using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Tideline.Engine;
using static Tideline.ScriptHost.LuaNative;

namespace Tideline.ScriptHost;

// Objects cross to Lua as small userdata holding a slot number into a table of live objects; a
// weak-valued cache gives the same object the same userdata while Lua still holds it.
public sealed partial class LuaEnv
{
    const int UserdataTag = 0x7E1D_0B1E;
    const int UserdataSize = 8;
    const int ReleasedSlot = -1;
    const int RefusedMeta = 0; // no registry reference is 0

    readonly List<object?> _slots = new();
    readonly Stack<int> _freeSlots = new();
    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Type> _memberTypes = new();
    readonly HashSet<Type> _exportedClasses = new();
    readonly Dictionary<Type, int> _metaRefs = new();
    readonly Dictionary<IntPtr, Type> _classTables = new();
    readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegates = new();
    readonly ConditionalWeakTable<Delegate, LuaFunction> _delegateSources = new();
    int _delegatePruneAt = 64;
    int _cacheRef, _opaqueMetaRef;
    NativeFunction _gcNative = null!, _toStringNative = null!, _equalsNative = null!;

    void InitObjects()
    {
        _lua.NewTable();
        _lua.NewTable();
        _lua.PushString("__mode");
        _lua.PushString("v");
        _lua.RawSet(-3);
        _lua.SetMetaTable(-2);
        _cacheRef = _lua.Ref(LuaRegistry.Index);
        _gcNative = MakeNative(CollectUserdata);
        _toStringNative = MakeNative(L => { PushString(L, ToObject(L, 1)?.ToString() ?? "null"); return 1; });
        _equalsNative = MakeNative(L => { lua_pushboolean(L, Equals(ToObject(L, 1), ToObject(L, 2)) ? 1 : 0); return 1; });
    }

    void ForgetObjects()
    {
        _slots.Clear();
        _freeSlots.Clear();
        _slotOf.Clear();
        _metaRefs.Clear();
        _exportedClasses.Clear();
        _classTables.Clear();
        _delegates.Clear();
        _delegateSources.Clear();
    }

    /// <summary>Objects that scripts currently hold a userdata for.</summary>
    internal int LiveObjectCount => _slotOf.Count;

    // ---- The script surface ---------------------------------------------------------------

    /// <summary>Puts the class table of <paramref name="type"/> (statics, New, constants) in the globals and binds its objects' members.</summary>
    public void ExportClass(Type type, string? globalName = null)
    {
        CheckUsable();
        ExportMembers(type);
        _exportedClasses.Add(type);
        if (ValueTypes.IsValueClass(type)) return; // the bridge defines these in Lua
        int top = lua_gettop(_L);
        try
        {
            _lua.PushGlobalTable();
            _lua.PushString(globalName ?? TypeBinding.ScriptName(type));
            PushClassTable(TypeBinding.For(type));
            _lua.RawSet(-3);
        }
        finally { lua_settop(_L, top); }
    }

    /// <summary>Binds the public members of objects of <paramref name="type"/> (and of its subclasses) when they reach scripts.</summary>
    public void ExportMembers(Type type)
    {
        CheckUsable();
        if (!TypeBinding.MayBind(type)) throw new ArgumentException($"{type.FullName} may not be exposed to scripts");
        if (_memberTypes.Add(type)) _metaRefs.Clear();
    }

    /// <summary>
    /// Keeps a public member of <paramref name="type"/> (and of its subclasses) away from scripts in
    /// every VM; hide before the type is exported, since a VM keeps what it has bound.
    /// </summary>
    public static void HideMember(Type type, string member) => TypeBinding.Hide(type, member);

    void PushClassTable(TypeBinding binding)
    {
        CheckStack(_L, 8);
        int top = lua_gettop(_L);
        PushBridgeField("classTable");
        _lua.PushString(binding.Name);
        PushNatives(binding.StaticMethods);
        if (binding.Constructors is { } ctors)
        {
            _lua.PushString("New");
            PushNative(L => ctors.Invoke(this, L, firstArg: 1));
            _lua.RawSet(-3);
        }
        PushNatives(binding.StaticGetters);
        PushNatives(binding.StaticSetters);
        CallBridge(top, 4);
        foreach (var (name, value) in binding.Constants)
        {
            _lua.PushString(name);
            LuaValues.PushAny(this, _L, value);
            _lua.RawSet(-3);
        }
        _classTables[lua_topointer(_L, -1)] = binding.Type;
        _lua.PushCopy(-1);
        _lua.Ref(LuaRegistry.Index); // a class table lives as long as the VM: its identity names a type
    }

    void PushNatives(IReadOnlyDictionary<string, MemberGroup> members)
    {
        _lua.CreateTable(0, members.Count);
        foreach (var (name, group) in members)
        {
            _lua.PushString(name);
            int firstArg = group.IsStatic ? 1 : 2;
            PushNative(L => group.Invoke(this, L, firstArg));
            _lua.RawSet(-3);
        }
    }

    /// <summary>Whether scripts were given the class table of <paramref name="type"/>: only such a type handle passes back to native code.</summary>
    internal bool IsExportedClass(Type type) => _exportedClasses.Contains(type);

    /// <summary>The type a class table stands for, when a script passes a class where a type is expected.</summary>
    internal Type? ClassTableType(IntPtr L, int idx) => _classTables.GetValueOrDefault(lua_topointer(L, idx));

    int MetaRefFor(Type runtimeType)
    {
        if (_metaRefs.TryGetValue(runtimeType, out int cached)) return cached;
        Type? bound = null;
        for (var t = runtimeType; t is not null && bound is null; t = t.BaseType)
            if (_memberTypes.Contains(t)) bound = t;
        int reference = bound is null ? (IsRuntimeHandle(runtimeType) ? RefusedMeta : OpaqueMetaRef())
            : _metaRefs.TryGetValue(bound, out int shared) ? shared
            : _metaRefs[bound] = BuildMeta(TypeBinding.For(bound));
        _metaRefs[runtimeType] = reference;
        return reference;
    }

    /// <summary>
    /// Reflection objects, streams, files, processes and the runtime's own machinery never reach a
    /// script, not even opaque. Type handles do (opaque; only exported classes pass back), and so do
    /// delegates (passed back where a callback is expected).
    /// </summary>
    static bool IsRuntimeHandle(Type type) =>
        !TypeBinding.MayBind(type) && !typeof(Type).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);

    /// <summary>Objects of types outside the surface: scripts may hold, compare and pass them back, nothing more.</summary>
    int OpaqueMetaRef() => _opaqueMetaRef != 0 ? _opaqueMetaRef : _opaqueMetaRef = BuildMeta(TypeBinding.Opaque);

    int BuildMeta(TypeBinding binding)
    {
        int top = lua_gettop(_L);
        try
        {
            CheckStack(_L, 10);
            PushBridgeField("instanceMeta");
            _lua.PushString(binding.Name);
            PushNatives(binding.Methods);
            PushNatives(binding.Getters);
            PushNatives(binding.Setters);
            PushNative(_toStringNative);
            PushNative(_equalsNative);
            PushNative(_gcNative);
            CallBridge(top, 7);
            return _lua.Ref(LuaRegistry.Index);
        }
        finally { lua_settop(_L, top); }
    }

    // ---- Crossing -------------------------------------------------------------------------

    /// <summary>Pushes an object as its userdata; a destroyed engine object arrives as nil.</summary>
    internal void PushObject(IntPtr L, object obj)
    {
        if (obj is EngineObject engineObject && engineObject.IsDestroyed) { lua_pushnil(L); return; }
        if (_slotOf.TryGetValue(obj, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            if (lua_rawgeti(L, -1, slot) == (int)LuaTypeCode.UserData) { Remove(L, -2); return; }
            Pop(L, 2);
        }
        int metaRef = MetaRefFor(obj.GetType());
        if (metaRef == RefusedMeta) throw new InvalidOperationException($"A {obj.GetType().Name} cannot cross to scripts");
        int newSlot = AllocSlot(obj);
        IntPtr block = lua_newuserdatauv(L, (UIntPtr)UserdataSize, 0);
        Marshal.WriteInt32(block, UserdataTag);
        Marshal.WriteInt32(block, 4, newSlot);
        lua_rawgeti(L, RegistryIndex, metaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, newSlot);
        Pop(L, 1);
        _slotOf[obj] = newSlot;
    }

    int AllocSlot(object obj)
    {
        if (_freeSlots.TryPop(out int slot)) { _slots[slot] = obj; return slot; }
        _slots.Add(obj);
        return _slots.Count - 1;
    }

    /// <summary>The object behind a userdata of this bridge, or null for any other value and for a released handle.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaTypeCode.UserData) return null;
        IntPtr block = lua_touserdata(L, idx);
        if (Marshal.ReadInt32(block) != UserdataTag) return null;
        int slot = Marshal.ReadInt32(block, 4);
        return slot == ReleasedSlot ? null : _slots[slot];
    }

    /// <summary>Whether the value is a handle of this bridge whose object was released by its collection.</summary>
    internal static bool IsReleasedHandle(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaTypeCode.UserData) return false;
        IntPtr block = lua_touserdata(L, idx);
        return Marshal.ReadInt32(block) == UserdataTag && Marshal.ReadInt32(block, 4) == ReleasedSlot;
    }

    /// <summary>
    /// The userdata's finalizer frees its slot. A script's own finalizer may bring the userdata back
    /// to life afterwards, so the block forgets its slot: the revived handle reads as released and
    /// never reaches the object that takes the slot next.
    /// </summary>
    int CollectUserdata(IntPtr L)
    {
        IntPtr block = lua_touserdata(L, 1);
        if (block == IntPtr.Zero || Marshal.ReadInt32(block) != UserdataTag) return 0;
        int slot = Marshal.ReadInt32(block, 4);
        if (slot == ReleasedSlot) return 0;
        Marshal.WriteInt32(block, 4, ReleasedSlot);
        var obj = _slots[slot];
        _slots[slot] = null;
        _freeSlots.Push(slot);
        if (obj is not null && _slotOf.TryGetValue(obj, out int current) && current == slot) _slotOf.Remove(obj);
        return 0;
    }

    // ---- Delegates ---------------------------------------------------------------------------

    /// <summary>The delegate of <paramref name="type"/> for the Lua function at idx; the same function gives the same delegate.</summary>
    internal Delegate DelegateFor(IntPtr L, int idx, Type type)
    {
        var key = (lua_topointer(L, idx), type);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var function = NewFunctionRef(L, idx);
        var made = DelegateFactory.Create(type, function);
        _delegates[key] = new WeakReference<Delegate>(made);
        _delegateSources.AddOrUpdate(made, function);
        if (_delegates.Count >= _delegatePruneAt) PruneDelegates();
        return made;
    }

    /// <summary>The Lua function a delegate was made from, when this VM made it.</summary>
    internal LuaFunction? SourceFunction(Delegate d) => _delegateSources.TryGetValue(d, out var f) ? f : null;

    void PruneDelegates()
    {
        foreach (var (key, weak) in _delegates.ToArray())
            if (!weak.TryGetTarget(out _)) _delegates.Remove(key);
        _delegatePruneAt = Math.Max(64, _delegates.Count * 2);
    }

    // ---- Value types -----------------------------------------------------------------------

    internal readonly ValueTypes Values = new();

    void InitValueTypes() => Values.Init(_lua, RefBridgeField);
}
