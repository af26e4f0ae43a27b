namespace Lockhouse.Engine;

/// <summary>
/// A picture of the screen taken at the end of a frame and read back over the
/// frames after it, so that the frame of the shot does not wait for the read:
/// the window's device copies the frame on the GPU at once and reads the copy
/// back at the start of the next frames (see <see cref="IGraphicsDevice.CaptureScreenLater"/>).
/// <see cref="Picture"/> completes on the game thread; its continuations run
/// on workers.
/// </summary>
public class ScreenCapture
{
    private readonly TaskCompletionSource<Picture> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected ScreenCapture() { }

    /// <summary>A capture whose picture is there already (a device that reads the screen at once).</summary>
    public static ScreenCapture Ready(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var c = new ScreenCapture();
        c.Done(picture);
        return c;
    }

    /// <summary>The picture, rows from the top, every pixel opaque, once it has been read.</summary>
    public Task<Picture> Picture => done.Task;

    public bool IsDone => done.Task.IsCompleted;

    /// <summary>Reads what is left of the picture now, on the game thread (when the picture is wanted before the device's next frame).</summary>
    public virtual void Complete() { }

    protected void Done(Picture picture) => done.TrySetResult(picture);

    protected void Failed(Exception error) => done.TrySetException(error);
}
