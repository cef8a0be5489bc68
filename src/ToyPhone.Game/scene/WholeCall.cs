using ToyPhone.Engine.Hosting;

namespace ToyPhone.Game.Scene;

/// <summary>A call as a family plays it through to its end, for the tools and tests that play many.</summary>
public static class WholeCall
{
    /// <summary>Ends the call under way from whichever end button shows, then closes the rating panel if it comes.</summary>
    public static void HangUp(this ScenePlayer player)
    {
        if (!player.TapIfShown("outEndCall"))
        {
            player.TapIfShown("inEndCall");
        }
        player.Wait(3);
        if (player.TapIfShown("rateUsController/closeBtn"))
        {
            player.Wait(1);
        }
    }

    /// <summary>Calls an animal with the keypad's call button, lets it talk, and hangs up.</summary>
    public static void CallFromKeypad(this ScenePlayer player, double talkSeconds = 3)
    {
        player.Tap("callAnimalBtn");
        player.Wait(talkSeconds);
        player.HangUp();
    }
}
