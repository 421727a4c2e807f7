using Tideline.Engine;

namespace CoreBase;

/// <summary>A scene marker of the ocean: its start and frame steps do nothing.</summary>
public class OceanMgr : Component { }
