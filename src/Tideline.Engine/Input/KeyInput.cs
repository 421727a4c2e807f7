namespace Tideline.Engine;

/// <summary>The keys of the current runtime's input, for scripts.</summary>
public static class KeyInput
{
    public static bool GetKey(Key key) => Runtime.Current.Input.GetKey(key);

    /// <summary>The key went down since the previous frame.</summary>
    public static bool GetKeyDown(Key key) => Runtime.Current.Input.GetKeyDown(key);
}
