namespace CoreBase;

// Managers registered by start-up whose behaviour arrives with their own subsystems. Until then each
// is a plain manager under its registered class name, so the name table and the add order are whole.

public class SceneWorldUnitMgr : Manager { }
