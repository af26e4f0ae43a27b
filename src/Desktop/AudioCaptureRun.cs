using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>The --audio-capture flag: records what the player hears in a run to a wave file, written when the run ends.</summary>
internal static class AudioCaptureRun
{
    /// <summary>Starts the capture when one was asked for; false (after a log line naming the file) when it cannot be written.</summary>
    public static bool Start(GameHost host, string? file, DebugLog log)
    {
        if (file is null) return true;
        try
        {
            host.Audio.StartCapture(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{file}: cannot write the audio capture: {ex.Message}");
            log.Flush();
            return false;
        }
    }

    /// <summary>Writes the wave file; false (after a log line) when it could not be put in place.</summary>
    public static bool Finish(GameHost host, DebugLog log)
    {
        if (host.Audio.Capture is not { } capture) return true;
        try
        {
            capture.Finish();
            log.Write(capture.Summary());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{capture.FilePath}: could not write the audio capture: {ex.Message}");
            return false;
        }
    }
}
