namespace CoreBase;

/// <summary>
/// One subsystem's part of the script surface: the classes scripts may call (each gets a global
/// class table), the managers whose public members scripts reach through <see cref="LuaHelper"/>,
/// and the public members kept away from scripts. Each subsystem keeps its own beside its code.
/// </summary>
internal sealed record ScriptSurface(Type[] Classes, Type[] Managers, (Type Type, string Member)[] Hidden);
