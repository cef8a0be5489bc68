/*
 * Holds an import back with BackgroundWork.Held, so that the time while a caller is being added
 * can be examined at leisure, then releases it and leaves the panel in one of two ways. Both
 * endings meet in the same check: the store on disk, and a second game started on the same data
 * folder, hold exactly the first caller.
 */
using ToyPhone.Engine.Work;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>
/// A drop's import on a worker, as in the window: the panel says it is adding, takes no second
/// drop while it does, and the caller arrives whole however the grown-up leaves the panel.
/// </summary>
public class FamilyWorkerTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("the panel closed")]
    [InlineData("the game quit")]
    public void A_drop_while_a_caller_is_being_added_is_refused_and_the_store_ends_whole(string ending)
    {
        var work = BackgroundWork.Held();
        using var game = new TestGame(work: work);
        game.OpenFamilyPanel();
        var scratch = game.Scratch();
        game.Drop(FamilyFiles.Png(Path.Combine(scratch, "Oma.png")), FamilyFiles.Clip(Path.Combine(scratch, "hallo.wav")));
        Assert.True(game.Book().Importing);
        Assert.Equal(game.Text(FamilyTexts.Adding), game.Message());

        // Frames pass after the second drop, yet the import stays pending and the book empty,
        // since the work is still held.
        game.Drop(FamilyFiles.Png(Path.Combine(scratch, "Opa.png")));
        game.Frames(3);

        Assert.Equal(game.Text(FamilyTexts.Busy), game.Message());
        Assert.Contains(game.LogLines, l => l.Text == "A family file or name was refused: files dropped while a caller is still being added");
        Assert.True(game.Book().Importing);
        Assert.Empty(game.Book().Callers);

        // Released just before the ending, so the import may still be running when the game quits;
        // the store must hold the whole caller once Quit returns.
        work.Release();
        if (ending == "the game quit")
        {
            game.Host.Quit();
        }
        else
        {
            game.Tap("familyCloseBtn");
            Assert.True(work.WaitForStarted(Wait));
            // The finished import is looked for in the book only after a frame has run.
            game.Frames(1);
            Assert.False(game.Book().Importing);
            var caller = Assert.Single(game.Book().Callers);
            Assert.Equal("Oma", caller.Name);
            Assert.Single(caller.Record.Clips);
        }

        Assert.Equal(1, FamilyKillTests.AssertWhole(game.StorePath()));
        using var after = new TestGame(dataDir: game.DataDir);
        after.Frames(1);
        Assert.Equal(new[] { "Oma" }, after.Book().Callers.Select(c => c.Name));
    }
}
