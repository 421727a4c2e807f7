using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The script surface: the concatenation of each subsystem's own surface (the classes scripts may
/// call, the managers <see cref="LuaHelper"/> returns, the members kept away from scripts).
/// </summary>
public static class CustomGenConfig
{
    static readonly ScriptSurface[] s_surfaces =
    {
        FrameworkScriptSurface.Surface,
        ScriptHostScriptSurface.Surface,
        ResourcesScriptSurface.Surface,
        NetScriptSurface.Surface,
        UIScriptSurface.Surface,
        CityScriptSurface.Surface,
        WorldScriptSurface.Surface,
    };

    public static readonly Type[] customTypeList = s_surfaces.SelectMany(s => s.Classes).ToArray();

    /// <summary>The managers <see cref="LuaHelper"/> returns: every public member not hidden is part of the scripts' interface.</summary>
    public static readonly Type[] managerTypeList = s_surfaces.SelectMany(s => s.Managers).ToArray();

    /// <summary>Public members kept away from scripts, each with the type that declares it.</summary>
    internal static readonly (Type Type, string Member)[] hiddenMemberList = s_surfaces.SelectMany(s => s.Hidden).ToArray();

    public static void ExportTo(LuaEnv env)
    {
        foreach (var (type, member) in hiddenMemberList) LuaEnv.HideMember(type, member);
        foreach (var type in customTypeList) env.ExportClass(type);
        foreach (var type in managerTypeList) env.ExportMembers(type);
    }
}
