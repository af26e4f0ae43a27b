/*
 * Checks how RaylibAudioDevice.FillChunk turns a clip and a start position into output samples:
 * looping, the silence after an ending clip, and mapping channels.
 */
using Lockhouse.Desktop.Window;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

public class AudioFeedTests
{
    [Fact]
    public void A_looping_clip_wraps_round_and_an_ending_one_is_followed_by_silence()
    {
        var clip = new AudioClip([0.1f, 0.2f, 0.3f], 1, 8000);
        var buf = new float[5];
        // Frames 1, 2, 0, 1, 2 are read, and the cursor stays at 3, the clip's length, instead of
        // wrapping to 0.
        long cursor = RaylibAudioDevice.FillChunk(clip, 1, loop: true, buf, 1);
        Assert.Equal([0.2f, 0.3f, 0.1f, 0.2f, 0.3f], buf);
        Assert.Equal(3, cursor);

        // The 9s show up if the silent tail is not written.
        Array.Fill(buf, 9f);
        cursor = RaylibAudioDevice.FillChunk(clip, 1, loop: false, buf, 1);
        Assert.Equal([0.2f, 0.3f, 0f, 0f, 0f], buf);
        Assert.Equal(3, cursor);
    }

    [Fact]
    public void Mono_goes_to_both_sides_and_stereo_keeps_its_sides()
    {
        var mono = new AudioClip([0.5f, -0.5f], 1, 8000);
        var buf = new float[4];
        RaylibAudioDevice.FillChunk(mono, 0, loop: false, buf, 2);
        Assert.Equal([0.5f, 0.5f, -0.5f, -0.5f], buf);

        // The cursor counts frames, so 1 starts at the pair 0.2, 0.8.
        var stereo = new AudioClip([0.1f, 0.9f, 0.2f, 0.8f], 2, 8000);
        RaylibAudioDevice.FillChunk(stereo, 1, loop: true, buf, 2);
        Assert.Equal([0.2f, 0.8f, 0.1f, 0.9f], buf);
    }
}
