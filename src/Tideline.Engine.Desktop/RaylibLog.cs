using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>Sends Raylib's own log lines to the engine log; lines below warnings are dropped.</summary>
internal static unsafe class RaylibLog
{
    public static void Attach()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Forward);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Forward(int level, sbyte* format, sbyte* args)
    {
        // An exception must not cross back into native code.
        try
        {
            var message = "Raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            var engineLevel = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Info,
            };
            EngineLog.Write(engineLevel, message, "");
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"[Exception] Raylib log line lost: {ex.Message}");
        }
    }
}
