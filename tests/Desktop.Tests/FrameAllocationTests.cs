namespace Desktop.Tests;

/// <summary>The per-frame allocation figure of a run's summary counts the frames after the warm-up and nothing else.</summary>
public class FrameAllocationTests
{
    static byte[]? _kept;

    [Fact]
    public void Counts_from_the_warm_up_to_the_last_frame_and_not_what_the_run_does_after_it()
    {
        var counter = new FrameAllocation(frames: 100);
        Assert.Equal(10, counter.WarmUpFrames);
        for (int f = 0; f <= 10; f++)
        {
            _kept = new byte[4096]; // warm-up: not counted
            counter.AfterFrame(f);
        }
        Assert.Null(counter.BytesPerFrame);

        _kept = new byte[20_000 - 24]; // with its header, 20,000 bytes inside the counted frames
        for (int f = 11; f <= 30; f++) counter.AfterFrame(f);
        _kept = new byte[1 << 20]; // the end of the run (quit handlers, the summary): not a frame

        Assert.Equal(1000.0, counter.BytesPerFrame!.Value, 0);
    }
}
