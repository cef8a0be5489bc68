namespace ToyPhone.Desktop;

/// <summary>Runs the game in a window with sound. (The Raylib backend is filled in separately.)</summary>
public static class WindowRun
{
    public static int Run(CommandLine options)
    {
        Console.Error.WriteLine("toyphone: the window is not built yet");
        return 1;
    }
}
