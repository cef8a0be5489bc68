using ToyPhone.Engine.Media;

namespace ToyPhone.Game.Family;

/// <summary>A picture or sound made ready for the store, in memory.</summary>
public sealed record PreparedPicture(byte[] Portrait, byte[] Button);

public sealed record PreparedClip(byte[] Wav, double Seconds);

/// <summary>
/// Turns a grown-up's files into what the store keeps: the photo as a round portrait for the call
/// screen and a round button for the phone book, each clip trimmed, capped and brought to the
/// loudness of the animals' voices.
/// </summary>
public static class FamilyImport
{
    /// <summary>
    /// The integrated loudness of the animals' voices, which every family clip is brought to: the
    /// asset build levels the shipped voices to it (VOICE_LUFS in tools/assets/loudness.py), and
    /// ffmpeg's ebur128 filter measures the 51 shipped voice clips at -16.3 to -15.7 LUFS.
    /// </summary>
    public const double VoiceLoudnessLufs = -16.0;

    public const int PortraitSize = 768;
    public const int ButtonSize = 256;
    public const int MaxNameLength = 24;

    public static PreparedPicture Picture(string path)
    {
        var photo = PortraitPicture.Load(path);
        return new PreparedPicture(photo.RoundPng(PortraitSize), photo.RoundPng(ButtonSize));
    }

    public static PreparedClip Clip(string path)
    {
        var sound = VoiceClipPreparation.Prepare(SoundDecoder.Decode(path), VoiceLoudnessLufs);
        return new PreparedClip(WavCodec.Encode(sound), sound.Seconds);
    }

    /// <summary>Why a caller's name cannot be taken, or null for a good one.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return FamilyTexts.NameEmpty;
        }
        if (name.Trim().Length > MaxNameLength)
        {
            return FamilyTexts.NameTooLong;
        }
        if (name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.Any(char.IsControl))
        {
            return FamilyTexts.NameSeparator;
        }
        return null;
    }

    /// <summary>A name from a dropped photo's file name, shortened and cleaned to fit; the grown-up can rename it.</summary>
    public static string NameFromFile(string path, int number)
    {
        var stem = new string(Path.GetFileNameWithoutExtension(path).Select(c => char.IsControl(c) || c is '/' or '\\' or ':' or '_' ? ' ' : c).ToArray()).Trim();
        if (stem.Length > MaxNameLength)
        {
            stem = stem[..MaxNameLength].Trim();
        }
        return stem.Length == 0 ? $"{number}" : stem;
    }
}
