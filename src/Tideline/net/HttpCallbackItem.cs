using Tideline.Engine;

namespace CoreBase;

/// <summary>The one-shot result callback of a script's HTTP request.</summary>
public class HttpCallbackItem
{
    /// <summary>(success, response bytes, response text); cleared once it has been called.</summary>
    public Action<bool, byte[], string>? Callback;

    /// <summary>The success flag handed to <see cref="Callback"/>; the request sets it before calling.</summary>
    public bool Successed;

    /// <summary>Calls the callback at most once: it is cleared whether it returns or throws.</summary>
    public void Invoke(string context, byte[] bytes)
    {
        var callback = Callback;
        Callback = null;
        if (callback is null) return;
        try
        {
            callback(Successed, bytes, context);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("{0}处理回调时的异常:{1}", HttpHandlerItem.HttpHandlerItemTag, ex));
        }
    }
}
