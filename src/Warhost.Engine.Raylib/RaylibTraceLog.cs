using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Warhost.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib;

/// <summary>Sends raylib's own messages of a window's run into the game's log instead of standard output, which stays for results.</summary>
internal static unsafe class RaylibTraceLog
{
    private const string Category = "Raylib";

    public static void RouteToLog() => RL.SetTraceLogCallback(&OnTrace);

    /// <summary>
    /// Gives raylib back its own printing. Called once the window is closed: the sound device closes later, and its
    /// worker thread must not call into managed code while it is being taken down.
    /// </summary>
    public static void Restore() => RL.SetTraceLogCallback(null);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            Log.Write(ToLogLevel((TraceLogLevel)level), Category, message, null);
        }
        catch (Exception e)
        {
            // An exception must never cross back into native code.
            Log.Error(Category, "A raylib message could not be read", e);
        }
    }

    private static LogLevel ToLogLevel(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Info => LogLevel.Info,
        _ => LogLevel.Debug,
    };
}
