using Engine;

namespace Engine.Tests.Storage;

/// <summary>The engine commits the store by itself: at the end of a frame that wrote, when the app is paused, and at quit.</summary>
public class EngineFlushTests : StoreFixture
{
    /// <summary>Writes a value in its first each-frame callback and notes what the disk held at each callback.</summary>
    sealed class Writer : Behaviour
    {
        public Func<bool> onDisk;
        public readonly List<bool> seen = new();
        int frames;

        public override void Update()
        {
            seen.Add(onDisk());
            if (frames++ == 0) PlayerPrefs.SetInt("written_in_a_frame", 1);
        }
    }

    [Fact]
    public void A_frame_that_wrote_is_committed_at_its_end()
    {
        Runtime.Reset();
        var host = new HeadlessHost();
        PlayerPrefs.Open(Dir);
        var writer = new GameObject("writer").AddComponent<Writer>();
        writer.onDisk = () => ReadDisk().ContainsKey("written_in_a_frame");

        host.Step();
        Assert.Equal(new[] { false }, writer.seen);                  // not during the frame that wrote
        Assert.True(ReadDisk().ContainsKey("written_in_a_frame"));  // but once it ended
        Assert.False(PlayerPrefs.IsDirty);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Pausing_commits_before_the_frame_goes_on_and_quitting_commits_at_once()
    {
        Runtime.Reset();
        var host = new HeadlessHost();
        PlayerPrefs.Open(Dir);
        host.Step();
        var writer = new GameObject("writer").AddComponent<Writer>();
        writer.onDisk = () => ReadDisk().ContainsKey("before_pause");

        PlayerPrefs.SetInt("before_pause", 1);                     // written between frames
        Runtime.Current.NotifyPause(true);
        host.Step();
        Assert.Equal(new[] { true }, writer.seen);                   // on disk before the frame's own callbacks

        PlayerPrefs.SetString("before_quit", "yes");
        Runtime.Current.Quit();
        Assert.Equal("yes", ReadDisk()["before_quit"].sval);
        Assert.Empty(Errors);
    }
}
