using System.Collections;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Desktop.Tests;

public class WindowFrameTests
{
    public sealed class Noter : Behaviour
    {
        /// <summary>
        /// Assigned only after Add returns; the routine yields before its first note.
        /// </summary>
        public List<string> notes = null!;

        protected override void Start() => StartRoutine(AtEndOfFrame());
        protected override void Update() => notes.Add("update");
        protected override void LateUpdate() => notes.Add("late update");

        private IEnumerator AtEndOfFrame()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                notes.Add("end-of-frame routine");
                // Gives up the rest of this frame, so the loop adds one note a frame.
                yield return null;
            }
        }
    }

    private sealed class Surface(List<string> notes) : IWindowSurface
    {
        public void BeginDrawing() => notes.Add("begin drawing");
        public void Finish() => notes.Add("window layers");
        public void Present() => notes.Add("present");
    }

    [Fact]
    public void The_window_draws_only_after_the_frame_has_been_simulated_and_presents_last()
    {
        using var w = TestWorld.Empty();
        var notes = new List<string>();
        w.Add<Noter>("N").notes = notes;
        w.Host.Render = _ => notes.Add("scene drawn");
        var surface = new Surface(notes);
        WindowFrame.Run(w.Host, TestWorld.Dt, surface);
        // Drops the first frame's notes, so the list compared below holds the second frame alone.
        notes.Clear();
        WindowFrame.Run(w.Host, TestWorld.Dt, surface);
        // Comparing the whole list also catches a missing or repeated call.
        Assert.Equal(["update", "late update", "begin drawing", "scene drawn", "end-of-frame routine", "window layers", "present"], notes);
    }
}
