using ToyPhone.Desktop;

namespace ToyPhone.Tests.Desktop;

/// <summary>A second start's request to bring the running game to the front, through the data folder.</summary>
public class FrontRequestTests
{
    private static bool Arrives(FrontRequests requests)
    {
        // The system tells the watcher on a thread of its own, soon but not at once.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (requests.Take())
            {
                return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void A_second_start_asks_the_game_that_holds_the_folder_and_each_request_is_taken_once()
    {
        var folder = Directory.CreateTempSubdirectory("toyphone-front-").FullName;
        using var running = DataFolderLock.TryAcquire(folder);
        using var requests = FrontRequests.Watch(folder);
        Assert.NotNull(requests);
        Assert.False(requests.Take());

        Assert.True(DataFolderLock.AskToComeToFront(folder));
        Assert.True(Arrives(requests));
        Assert.False(requests.Take());

        // A later start asks again, although the file is there already.
        Assert.True(DataFolderLock.AskToComeToFront(folder));
        Assert.True(Arrives(requests));
    }

    [Fact]
    public void Other_files_of_the_folder_are_no_request()
    {
        var folder = Directory.CreateTempSubdirectory("toyphone-front-").FullName;
        using var requests = FrontRequests.Watch(folder);
        Assert.NotNull(requests);
        // A watcher of every file sees when the system has told of the writes below.
        using var everything = new FileSystemWatcher(folder);
        var seen = new ManualResetEventSlim();
        everything.Changed += (_, e) => { if (e.Name == "settings.json") seen.Set(); };
        everything.Created += (_, e) => { if (e.Name == "settings.json") seen.Set(); };
        everything.EnableRaisingEvents = true;

        File.WriteAllText(Path.Combine(folder, "toyphone.log"), "a line\n");
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{}");
        Assert.True(seen.Wait(TimeSpan.FromSeconds(30)));
        Thread.Sleep(100);
        Assert.False(requests.Take());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_no_request_and_no_crash()
    {
        var missing = Path.Combine(Path.GetTempPath(), "toyphone-front-missing-" + Guid.NewGuid().ToString("N"));
        Assert.False(DataFolderLock.AskToComeToFront(missing));
        Assert.Null(FrontRequests.Watch(missing));
    }
}
