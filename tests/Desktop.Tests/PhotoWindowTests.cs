using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>
/// In the window, a photo of the exploration kit's camera is the frame that
/// was on the screen when it was taken (the viewfinder hidden), pixel for
/// pixel, though the window copies the frame on the GPU and reads it back over
/// the frames after the shot: compared with a screenshot of the same frame,
/// when the run ends in the frame of the shot (the read back is finished as
/// the window closes) and when it goes on past the read back.
/// </summary>
public class PhotoWindowTests
{
    // The camera comes up with E and is ready half a second later; R is pressed in frame 150.
    private const string Shot = "wait 60\nkey press E\nwait 90\nkey press R\n";

    [Theory]
    [InlineData("the run ends in the frame of the shot", "", 151)]
    [InlineData("the run goes on after the shot", "key press F12\nwait 100000\n", 200)]
    public void The_photo_is_the_frame_on_the_screen_when_it_was_taken(string when, string more, int frames)
    {
        var file = Path.Combine(Path.GetTempPath(), "lockhouse-photo-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, Shot + more);
        try
        {
            Picture? photo = null, screenshot = null;
            var run = WindowRun.StartAndInspect("ExploreLevel", frames, "{\"version\": 1}", Lockhouse.Testing.TestWorld.RepoContent(), data =>
            {
                var img = Path.Combine(data, "IMG_0.png");
                if (File.Exists(img)) photo = Picture.DecodePng(File.ReadAllBytes(img));
                var shots = Path.Combine(data, GameHost.ScreenshotFolder);
                if (Directory.Exists(shots) && Directory.GetFiles(shots, "*.png") is [var f12]) screenshot = Picture.DecodePng(File.ReadAllBytes(f12));
            }, "--script", file);
            Assert.True(run.ExitCode == 0, $"{when}: exit code {run.ExitCode}:\n{run.Output}\n{run.Log}");
            screenshot ??= run.Screenshot;
            Assert.True(photo is not null, $"{when}: no photo was saved:\n{run.Log}");
            Assert.True(screenshot is not null, $"{when}: no screenshot:\n{run.Output}");
            Assert.Equal((screenshot!.Width, screenshot.Height), (photo!.Width, photo.Height));
            int differ = 0;
            for (int i = 0; i < photo.Pixels.Length; i += 4)
                if (photo.Pixels[i] != screenshot.Pixels[i] || photo.Pixels[i + 1] != screenshot.Pixels[i + 1] || photo.Pixels[i + 2] != screenshot.Pixels[i + 2])
                    differ++;
            if (differ > 0)
            {
                var stem = Path.Combine(Path.GetTempPath(), "lockhouse-photo-" + Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(stem + "-photo.png", photo.EncodePng(withAlpha: false));
                File.WriteAllBytes(stem + "-screen.png", screenshot.EncodePng(withAlpha: false));
                Assert.Fail($"{when}: {differ} pixels of the photo differ from the screen (pictures in {stem}-*.png)");
            }
        }
        finally { File.Delete(file); }
    }
}
