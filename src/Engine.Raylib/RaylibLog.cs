using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The library's own log: its warnings and errors go to stderr as before, but a missing audio device
/// is left to the caller to report in one line (<see cref="RaylibAudioDevice.IsReady"/>), and the
/// sound system's device probing prints nothing.
/// </summary>
public static unsafe partial class RaylibLog
{
    private static int _installed;

    // Each says only that no playback device could be opened; the device then reports not ready.
    private static readonly string[] DeviceFailures =
    [
        "AUDIO: Failed to initialize context",
        "AUDIO: Failed to initialize playback device",
        "AUDIO: Failed to start playback device",
    ];

    /// <summary>Routes the library's log through this class; once per process, from any thread, before the first library call.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>False for the library's lines that only say the audio device could not be opened.</summary>
    public static bool Shows(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        foreach (var failure in DeviceFailures)
        {
            if (message.StartsWith(failure, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into the native caller: it would end the process.
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (Shows(message))
            {
                Console.Error.WriteLine(Label((TraceLogLevel)level) + message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static string Label(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        TraceLogLevel.Info => "INFO: ",
        _ => "DEBUG: ",
    };

    /// <summary>
    /// Runs the sound system's device probe with its error lines (one per configuration it tries)
    /// silenced, then gives errors their default printer back.
    /// </summary>
    internal static void QuietAlsa(Action probe)
    {
        var silenced = false;
        try
        {
            silenced = SetAlsaHandler(&IgnoreAlsa) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing to silence.
        }

        try
        {
            probe();
        }
        finally
        {
            if (silenced)
            {
                SetAlsaHandler(null);
            }
        }
    }

    // The handler's C type takes a format and variable arguments; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
