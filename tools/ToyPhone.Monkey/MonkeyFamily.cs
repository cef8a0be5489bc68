/*
 * Writes made-up callers into the family inbox under a data folder; MonkeySession calls it before
 * it builds the player, and pixels and tones follow from the caller's and clip's index, with
 * nothing random.
 */
using StbImageWriteSharp;
using ToyPhone.Engine.Media;
using ToyPhone.Game.Family;

namespace ToyPhone.Monkey;

/// <summary>Family callers for a session's data folder: a folder each under "family", with a photo and two clips, as a grown-up would leave them.</summary>
public static class MonkeyFamily
{
    public static void Fill(string dataDir, int callers)
    {
        for (var i = 0; i < callers; i++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(dataDir, FamilyBook.InboxFolderName, $"Caller {i + 1}")).FullName;
            const int size = 64;
            var pixels = new byte[size * size * 4];
            for (var p = 0; p < size * size; p++)
            {
                // Red sets the callers apart: 0, 60, 120 and so on. The cast wraps above 255 in
                // C#'s default unchecked context, so i = 5 gives 300 - 256 = 44.
                pixels[p * 4] = (byte)(60 * i);
                pixels[p * 4 + 1] = 160;
                pixels[p * 4 + 2] = (byte)(p % 256);
                pixels[p * 4 + 3] = 255;
            }
            using (var photo = File.Create(Path.Combine(folder, "photo.png")))
            {
                new ImageWriter().WritePng(pixels, size, size, ColorComponents.RedGreenBlueAlpha, photo);
            }
            for (var c = 0; c < 2; c++)
            {
                var tone = new float[22050 * (c + 1)];
                for (var s = 0; s < tone.Length; s++)
                {
                    // Clip 0 has 22050 samples, one second at 300 Hz; clip 1 has 44100, two
                    // seconds at 400 Hz.
                    tone[s] = 0.3f * MathF.Sin(2 * MathF.PI * (300 + 100 * c) * s / 22050);
                }
                File.WriteAllBytes(Path.Combine(folder, $"hello-{c}.wav"), WavCodec.Encode(new PcmSound(tone, 22050)));
            }
        }
    }
}
