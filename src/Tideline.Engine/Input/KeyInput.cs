namespace Tideline.Engine;

/// <summary>The keys of the current runtime's input by name, for scripts that open a screen with a key.</summary>
public static class KeyInput
{
    /// <summary>The key named as in <see cref="Key"/> ("U", "F1", "Escape") went down since the previous frame; an unknown name is never down.</summary>
    public static bool PressedThisFrame(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Runtime.Current.Input.GetKeyDown(key);
}
