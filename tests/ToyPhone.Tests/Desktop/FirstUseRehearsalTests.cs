using ToyPhone.Desktop;
using ToyPhone.Engine.Assets;

namespace ToyPhone.Tests.Desktop;

/// <summary>The hidden first play at start-up reaches its end, and leaves nothing behind.</summary>
public class FirstUseRehearsalTests
{
    [Fact]
    public void The_rehearsal_plays_every_step_to_the_end_and_removes_its_data_folder()
    {
        var rehearsal = FirstUseRehearsal.Start(AssetLibrary.Locate());

        Assert.True(rehearsal.Wait(TimeSpan.FromSeconds(60)), "the rehearsal did not end");
        // A step that no longer finds its button (a renamed key, say) stops the rehearsal: it must not go unnoticed.
        Assert.Null(rehearsal.Failure);
        Assert.NotNull(rehearsal.Folder);
        Assert.False(Directory.Exists(rehearsal.Folder));
    }
}
