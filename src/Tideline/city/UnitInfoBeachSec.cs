/// <summary>The tile chosen for a second-layer cell.</summary>
public class UnitInfoBeachSec : UnitInfoBeach { }
