using ToyPhone.Engine.Assets;

namespace ToyPhone.Tests.Support;

/// <summary>
/// A copy of the shipped assets whose data and language folders a test may change: those are
/// copied, the pictures, sounds and font are linked. The folder goes when the copy is disposed.
/// </summary>
public sealed class PatchedAssets : IDisposable
{
    public PatchedAssets()
    {
        Root = Directory.CreateTempSubdirectory("toyphone-assets-").FullName;
        var real = AssetLibrary.Locate();
        foreach (var entry in Directory.GetFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            if (name is "data" or "languages")
            {
                CopyFolder(entry, Path.Combine(Root, name));
            }
            else
            {
                Directory.CreateSymbolicLink(Path.Combine(Root, name), entry);
            }
        }
    }

    public string Root { get; }

    /// <summary>The full path of a file of the copy, for example "languages/it/texts.json".</summary>
    public string File(string relativePath) => Path.Combine(Root, relativePath);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            System.IO.File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}
