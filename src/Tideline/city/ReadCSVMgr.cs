using Tideline.Engine;

/// <summary>Holds the text tables of the city: the model table that scripts install and "RegionalUnlock.csv".</summary>
public class ReadCSVMgr : Component
{
    public static ReadCSVMgr? m_instance;

    /// <summary>The first holder created in the scene; null when none is alive.</summary>
    public static ReadCSVMgr? f_instance => EngineObject.IsUnset(m_instance) ? null : m_instance;

    /// <summary>The model table; scripts store it here before the first plot is built.</summary>
    public ReadCSV? m_readModelCSV;

    public ReadCSV? m_readRegionalUnlock;

    protected override void OnCreated()
    {
        if (f_instance is null) m_instance = this;
        ReadCSVData();
    }

    protected void ReadCSVData() => m_readRegionalUnlock = new ReadCSV("RegionalUnlock.csv");
}
