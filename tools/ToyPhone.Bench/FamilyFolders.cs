using System.Diagnostics;
using ToyPhone.Game.Family;

namespace ToyPhone.Bench;

/// <summary>
/// The family's folders a first start finds in the bench's family scenario: twelve callers, each a
/// 12-megapixel photo and five 20-second voice clips (WAV, MP3, Ogg Vorbis, Ogg Opus, WAV), as a
/// grandparent's phone and messaging apps make them. Made with ffmpeg once per bench run, in the
/// bench's temp folder, and copied into each run's data folder, where they are all new.
/// </summary>
public static class FamilyFolders
{
    public const int Callers = 12;
    public const int ClipsEach = 5;
    public const double ClipSeconds = 20;

    private static readonly string[] ClipKinds = { "wav", "mp3", "ogg", "opus", "wav" };

    public static string Make(string root)
    {
        var template = Directory.CreateDirectory(Path.Combine(root, "family-template")).FullName;
        var photo = Path.Combine(template, "photo.jpg");
        // A 4000 x 3000 picture with detail all over, so that the JPEG is as large as a phone's.
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=4000x3000:rate=1", "-vf", "noise=alls=30", "-frames:v", "1", "-q:v", "3", photo);
        var clips = new List<string>();
        for (var i = 0; i < ClipsEach; i++)
        {
            var clip = Path.Combine(template, $"clip-{i}.{ClipKinds[i]}");
            // A voice-like tone: a pitch that wanders, loudness that comes and goes as syllables do.
            var pitch = 180 + 40 * i;
            Ffmpeg("-f", "lavfi", "-i", $"aevalsrc='0.3*sin(2*PI*({pitch}+30*sin(2*PI*0.7*t))*t)*(0.6+0.4*sin(2*PI*3*t))':s=48000:d={ClipSeconds}", "-ac", "1", clip);
            clips.Add(clip);
        }
        var inbox = Path.Combine(root, "family-folders");
        for (var c = 0; c < Callers; c++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(inbox, $"Caller {(char)('A' + c)}")).FullName;
            File.Copy(photo, Path.Combine(folder, "photo.jpg"));
            foreach (var clip in clips)
            {
                File.Copy(clip, Path.Combine(folder, Path.GetFileName(clip)));
            }
        }
        return inbox;
    }

    /// <summary>Puts a copy of the folders where the game looks for them in a data folder.</summary>
    public static void CopyInto(string folders, string dataDir)
    {
        foreach (var folder in Directory.GetDirectories(folders))
        {
            var target = Directory.CreateDirectory(Path.Combine(dataDir, FamilyBook.InboxFolderName, Path.GetFileName(folder))).FullName;
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            }
        }
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments))
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed: {errors}");
        }
    }
}
