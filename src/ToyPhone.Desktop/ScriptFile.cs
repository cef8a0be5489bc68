namespace ToyPhone.Desktop;

/// <summary>The lines of a --script file, for a headless run and for the window alike.</summary>
public static class ScriptFile
{
    /// <summary>A script is a short text; a larger file is not one.</summary>
    private const long MaxScriptBytes = 16 * 1024 * 1024;

    /// <summary>The problem that keeps the file from being a script, or null.</summary>
    public static string? Check(string path) =>
        PathCheck.ReadableFile(path) is { } problem ? "--script: " + problem
        : new FileInfo(path).Length > MaxScriptBytes ? $"--script: \"{path}\" is larger than 16 MB, too large for a script"
        : null;

    /// <summary>The script's lines, or null with the reason in <paramref name="problem"/>.</summary>
    public static string[]? Read(string path, out string? problem)
    {
        try
        {
            problem = null;
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"--script: \"{path}\" cannot be read: {e.Message}";
            return null;
        }
    }
}
