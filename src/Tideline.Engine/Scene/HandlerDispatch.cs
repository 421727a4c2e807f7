namespace Tideline.Engine;

/// <summary>Tells the running components of an object that implement a handler interface, each in its own guard.</summary>
internal static class HandlerDispatch
{
    // By index: a handler may add or remove components of its object.
    public static void Tell<THandler, TArg>(Component? source, TArg arg, Action<THandler, TArg> call) where THandler : class
    {
        if (source is null || source.IsDestroyed || source.Owner is not { } owner) return;
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not THandler handler || !components[i].IsRunning) continue;
            try { call(handler, arg); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
