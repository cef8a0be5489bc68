namespace ToyPhone.Tests.Support;

/// <summary>
/// A "zenity" for tests: a script that writes down the arguments it was started with and prints
/// the given files, one a line, as the real one prints what a grown-up chose.
/// </summary>
public sealed record StandInZenity(string Program, string Asked)
{
    public static StandInZenity Write(string folder, params string[] chosen)
    {
        var program = Path.Combine(folder, "zenity");
        var asked = Path.Combine(folder, "asked.txt");
        var lines = string.Join("", chosen.Select(c => $"printf '%s\\n' '{c.Replace("'", "'\\''")}'\n"));
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{asked}'\n{lines}");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return new StandInZenity(program, asked);
    }
}
