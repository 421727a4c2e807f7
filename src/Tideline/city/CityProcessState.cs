/// <summary>The city's process-wide registries, forgotten together on shut-down and between tests.</summary>
internal static class CityProcessState
{
    internal static void Reset()
    {
        UnitInfoData.ResetProcessState();
        UnitInfoDataSec.ResetProcessState();
        SceneMeshMgr.m_instance = null;
        ReadCSVMgr.m_instance = null;
    }
}
