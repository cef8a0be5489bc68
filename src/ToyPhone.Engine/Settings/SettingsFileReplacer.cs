namespace ToyPhone.Engine.Settings;

/// <summary>
/// Puts a file's new text in its place so that a crash at any moment leaves one whole file, the
/// old or the new: the text goes to a temporary file beside it, which is made sure to be on the
/// disk and only then renamed over the old one. A failure throws the exception of .NET's file
/// calls, the temporary file removed.
/// </summary>
public static class SettingsFileReplacer
{
    public static void Replace(string path, string temp, ReadOnlySpan<byte> content)
    {
        try
        {
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, content, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A half-written temporary file only takes room on a disk that has none to spare.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
