/*
 * Records eight made-up input frames, packs them to bytes, reads them back and compares each frame
 * with what went in. Frame depends only on its index, so the same call supplies both what is
 * recorded and what is expected. Reading goes through a Reader: Next moves to a frame, and Fill,
 * FrameSeconds and Focused then answer for it. The second test checks that FromBytes rejects bytes
 * that do not match the frame count.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Input;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>The packed input of a ride read back frame by frame as it was recorded.</summary>
public class InputRecordingTests
{
    /// <summary>A frame as the devices could report it: keys, axes, buttons, pointers, the wheel, a pad.</summary>
    private static InputFrame Frame(int i)
    {
        var f = new InputFrame();
        f.Clear();
        if (i % 3 == 0)
        {
            f.Keys[(int)Key.W] = true;
        }
        if (i is >= 2 and < 6)
        {
            f.Keys[(int)Key.LeftShift] = true;
        }
        f.Axes["Horizontal"] = i == 4 ? -0.75f : 0.1f * i;
        if (i >= 3)
        {
            // RT has no entry at all in frames 0 to 2, so the comparison also shows whether the
            // reader invents an axis that was not recorded.
            f.Axes["RT"] = 0.5f;
        }
        f.Buttons["A"] = i == 5;
        if (i is 1 or 2)
        {
            f.Pointers.Add(new PointerState { Id = 0, Position = new Vector2(100f + i, 200f), IsDown = true, PressedThisFrame = i == 1 });
            f.Pointers.Add(new PointerState { Id = 1003, Position = new Vector2(900f, 50f), ReleasedThisFrame = true });
        }
        if (i == 6)
        {
            f.Scroll = new Vector2(0f, -1f);
        }
        f.GamepadConnected = i >= 2;
        return f;
    }

    [Fact]
    public void Every_frame_reads_back_as_recorded_and_the_clicks_are_stretched_to_the_window_it_plays_in()
    {
        var rec = new InputRecording();
        const int Frames = 8;
        var lengths = new float[Frames];
        for (int i = 0; i < Frames; i++)
        {
            // Each frame gets its own length, so a reader that is one frame off cannot pass.
            lengths[i] = 1f / 60f + i * 0.001f;
            rec.Add(Frame(i), lengths[i], new Vector2(1280f, 720f), focused: i != 7);
        }
        InputRecording back = InputRecording.FromBytes(rec.ToBytes(), rec.FrameCount);
        Assert.Equal(rec.Seconds, back.Seconds, 9);
        InputRecording.Reader r = back.OpenReader();
        for (int i = 0; i < Frames; i++)
        {
            Assert.True(r.Next());
            InputFrame want = Frame(i);
            var got = new InputFrame();
            got.Clear();
            r.Fill(got, new Vector2(1920f, 1080f));
            Assert.Equal(lengths[i], r.FrameSeconds);
            Assert.Equal(want.Keys, got.Keys);
            // Sorted by name, since the order in which a dictionary lists its entries is not part
            // of what must survive.
            Assert.Equal(want.Axes.OrderBy(k => k.Key), got.Axes.OrderBy(k => k.Key));
            Assert.Equal(want.Buttons.OrderBy(k => k.Key), got.Buttons.OrderBy(k => k.Key));
            Assert.Equal(want.Scroll, got.Scroll);
            Assert.Equal(want.GamepadConnected, got.GamepadConnected);
            Assert.Equal(i != 7, r.Focused);
            Assert.Equal(want.Pointers.Count, got.Pointers.Count);
            for (int p = 0; p < want.Pointers.Count; p++)
            {
                PointerState w = want.Pointers[p];
                PointerState g = got.Pointers[p];
                Assert.Equal((w.Id, w.IsDown, w.PressedThisFrame, w.ReleasedThisFrame), (g.Id, g.IsDown, g.PressedThisFrame, g.ReleasedThisFrame));
                // 1920 / 1280 and 1080 / 720 are both 1.5: the click recorded at (101, 200) comes
                // back at (151.5, 300).
                Assert.Equal(w.Position * 1.5f, g.Position);
            }
        }
        Assert.False(r.Next());
        Assert.True(r.AtEnd);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void Frames_cut_short_are_found_when_the_recording_is_read(int cutBytes)
    {
        var rec = new InputRecording();
        for (int i = 0; i < 8; i++)
        {
            rec.Add(Frame(i), 1f / 60f, new Vector2(1280f, 720f), focused: true);
        }
        byte[] bytes = rec.ToBytes();
        // One frame more than the bytes hold, or the bytes cut inside the last frames.
        int frames = cutBytes == 0 ? rec.FrameCount + 1 : rec.FrameCount;
        byte[] kept = bytes[..(bytes.Length - cutBytes)];
        // FromBytes itself has to throw, so a damaged recording is found before a reader is opened
        // on it.
        Assert.Throws<InvalidDataException>(() => InputRecording.FromBytes(kept, frames));
    }
}
