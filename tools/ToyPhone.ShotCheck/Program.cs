/*
 * Passes each path to ScreenshotCheck.Load and folds the verdicts into one exit code; an
 * unreadable picture is reported and the loop goes on.
 */
using ToyPhone.ShotCheck;

// Checks the screenshots that CI's window runs save: prints what it saw, exits 1 for a blank window.
if (args.Length == 0 || args.Any(a => a.StartsWith('-')))
{
    Console.Error.WriteLine("Usage: ToyPhone.ShotCheck SCREENSHOT.png...");
    Console.Error.WriteLine("Exits 0 when every screenshot shows a drawn window, 1 when one is blank or unreadable.");
    return 2;
}

// Only ever raised to 1, so a later good screenshot can't hide an earlier failure.
var status = 0;
foreach (var path in args)
{
    try
    {
        var verdict = ScreenshotCheck.Load(path);
        Console.WriteLine($"{path}: {verdict}");
        // Needs 16 sampled colours; 15 fails.
        if (!verdict.LooksDrawn)
        {
            Console.WriteLine($"{path}: the screenshot is (nearly) one flat colour");
            status = 1;
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
    {
        Console.WriteLine($"{path}: not a readable picture: {e.Message}");
        status = 1;
    }
}
return status;
