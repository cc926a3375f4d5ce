using Mornavel.Engine.Audio;

namespace Mornavel.Engine.Tests;

public class ClipFeedTests
{
    /// <summary>A clip whose every sample differs from its neighbours, so a lost, doubled or moved sample shows.</summary>
    private static AudioClip Ramp(int frames, int channels = 1) =>
        new("ramp", Enumerable.Range(0, frames * channels).Select(i => MathF.Sin(i * 0.37f) * 0.9f).ToArray(), 22050, channels);

    [Theory]
    [InlineData(1000, 1, 64)]   // many chunks in a pass, the last one split by the loop point
    [InlineData(1000, 2, 300)]  // stereo: frames stay whole across the loop point
    [InlineData(50, 1, 128)]    // a chunk longer than the clip wraps more than once
    [InlineData(512, 1, 128)]   // the loop point falls on a chunk boundary
    public void LoopingChunksJoinedAreTheClipOverAndOver(int frames, int channels, int chunkFrames)
    {
        var clip = Ramp(frames, channels);
        var feed = new ClipFeed(clip, loop: true);
        var heard = new List<short>();
        var chunk = new short[chunkFrames * channels];
        for (int i = 0; i < 20; i++)
        {
            Assert.True(feed.FillNext(chunk));
            heard.AddRange(chunk);
        }
        var pcm = clip.ToPcm16();
        var expected = Enumerable.Range(0, heard.Count).Select(i => pcm[i % pcm.Length]);
        Assert.Equal(expected, heard);
        Assert.False(feed.Finished);
    }

    [Theory]
    [InlineData(250, 100, 3)] // the end inside the third chunk
    [InlineData(200, 100, 2)] // the end exactly at a chunk boundary
    [InlineData(30, 100, 1)]  // shorter than one chunk
    [InlineData(0, 100, 0)]   // nothing to play
    public void AClipThatDoesNotLoopEndsInSilenceAndThenStops(int frames, int chunkFrames, int chunksWithSound)
    {
        var clip = Ramp(frames);
        var feed = new ClipFeed(clip, loop: false);
        var chunk = new short[chunkFrames];
        var heard = new List<short>();
        int given = 0;
        while (given < 10 && feed.FillNext(chunk))
        {
            heard.AddRange(chunk);
            given++;
        }
        // the chunks with the clip, then one of silence while the end plays, then the stream stops
        Assert.Equal(chunksWithSound + 1, given);
        Assert.Equal(clip.ToPcm16(), heard.Take(frames));
        Assert.All(heard.Skip(frames), s => Assert.Equal(0, s));
        Assert.True(feed.Finished);
    }
}
