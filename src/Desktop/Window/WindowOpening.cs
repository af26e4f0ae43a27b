using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// Opens the window and takes over raylib's log. When the window library
/// cannot open the display or the window (the X server went away, refused the
/// connection, or has no OpenGL), raylib only warns and then carries on into
/// its OpenGL set-up with no context, which crashes the process. The log hook
/// sees that warning first: it writes the reason to the game's log and ends the
/// process with exit code 1 before raylib gets that far. Raylib's other warnings
/// are printed as raylib prints them.
/// </summary>
internal static unsafe class WindowOpening
{
    // Raylib has one log hook per process, and one window; this is the log of
    // the window being opened, set only while InitWindow runs.
    private static DebugLog? openingLog;

    /// <summary>Opens the window; returns only if it is open (or raylib says it is not ready).</summary>
    public static void Open(DebugLog log, int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&OnTrace);
        openingLog = log;
        try { Raylib.InitWindow(width, height, title); }
        finally { openingLog = null; }
    }

    /// <summary>
    /// Whether a raylib log line, seen while the window is being opened, means
    /// that it cannot be: raylib's own "failed to initialize" lines, and the
    /// window library's errors for no display, no OpenGL, no such OpenGL version,
    /// no fitting pixel format, or a window or context it failed to create.
    /// Raylib goes on after the library's error without checking, so this has to
    /// be decided on the error itself.
    /// </summary>
    public static bool IsFatal(string format, string text)
    {
        if (format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
            format.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal)) return true;
        if (!format.StartsWith("GLFW: Error", StringComparison.Ordinal)) return false;
        var m = System.Text.RegularExpressions.Regex.Match(text, @"Error: (\d+)");
        if (!m.Success) return false;
        return m.Groups[1].Value switch
        {
            "65542" or "65543" or "65545" or "65550" => true, // API, version, format or platform unavailable
            "65544" => text.Contains("create", StringComparison.OrdinalIgnoreCase), // platform error while creating the window or context
            _ => false,
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var fmt = new string(format);
            var text = Logging.GetLogMessage((nint)format, (nint)args);
            if (openingLog is { } log && IsFatal(fmt, text))
            {
                log.Error($"could not open a window ({text}); run with --headless to play without one");
                log.Flush();
                Console.Out.Flush();
                Environment.Exit(1);
            }
            if (level >= (int)TraceLogLevel.Warning) Console.WriteLine(Label(level) + text);
        }
        catch (Exception ex)
        {
            // Nothing may unwind into the native caller.
            try { Console.Error.WriteLine("raylib log: " + ex.Message); }
            catch (IOException) { }
        }
    }

    private static string Label(int level) => level switch
    {
        (int)TraceLogLevel.Warning => "WARNING: ",
        (int)TraceLogLevel.Error => "ERROR: ",
        (int)TraceLogLevel.Fatal => "FATAL: ",
        _ => "INFO: ",
    };
}
