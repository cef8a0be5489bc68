using StbImageSharp;
using ToyPhone.Engine.Media;
using ToyPhone.Game.Family;

namespace ToyPhone.Tests.Family;

/// <summary>The import's decoding, loudness and pictures, measured on files made here and on the shipped voices.</summary>
public sealed class FamilyMediaTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("toyphone-media-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The shipped clips, measured here and by ffmpeg's ebur128 filter (integrated loudness, LUFS): the asset build may make them again.</summary>
    [Theory]
    [InlineData("cow-1.ogg")]
    [InlineData("dolphin-2.ogg")]
    [InlineData("goat-2.ogg")]
    [InlineData("horse-1.ogg")]
    [InlineData("cat-3.ogg")]
    public void The_loudness_measure_agrees_with_ffmpeg_on_the_shipped_voices(string clip)
    {
        var path = Path.Combine(FamilyFiles.AssetsRoot, "sounds", "voices", clip);
        var ffmpeg = FfmpegLoudness(path);
        Assert.InRange(Loudness.Integrated(SoundDecoder.Decode(path)), ffmpeg - 0.3, ffmpeg + 0.3);
    }

    /// <summary>
    /// Tones low and high (the K-weighting lifts the highs and cuts the lows), loud and quiet,
    /// with a silent stretch the gates must leave out, each measured here and by ffmpeg's ebur128.
    /// </summary>
    [Theory]
    [InlineData(60, 0.5f)]
    [InlineData(1000, 0.3f)]
    [InlineData(1000, 0.01f)]
    [InlineData(6000, 0.2f)]
    public void The_loudness_measure_agrees_with_ffmpeg_over_levels_and_pitches(double hz, float amplitude)
    {
        var tone = FamilyFiles.Tone(3, amplitude, rate: 48000, silenceAfter: 3, hz: hz);
        var path = FamilyFiles.Wav(Path.Combine(_folder, "tone.wav"), tone, rate: 48000);
        Assert.InRange(Loudness.Integrated(new PcmSound(tone, 48000)), FfmpegLoudness(path) - 0.3, FfmpegLoudness(path) + 0.3);
    }

    private static double FfmpegLoudness(string path) => FamilyFiles.Ebur128(path).Lufs;

    /// <summary>The asset build levels the shipped voices to its own constant; the import brings a family's clips to the same.</summary>
    [Fact]
    public void The_import_levels_clips_to_the_level_the_asset_build_gives_the_voices()
    {
        var tools = Path.Combine(FamilyFiles.AssetsRoot, "..", "tools", "assets", "loudness.py");
        var line = File.ReadLines(tools).Single(l => l.StartsWith("VOICE_LUFS", StringComparison.Ordinal));
        var value = double.Parse(line.Split('=')[1].Split('#')[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(FamilyImport.VoiceLoudnessLufs, value);
    }

    [Theory]
    [InlineData(0.04f)]
    [InlineData(0.1f)]
    [InlineData(0.99f)]
    public void A_clip_of_any_level_comes_out_at_the_voices_loudness_with_its_peaks_under_the_ceiling(float amplitude)
    {
        var noisy = FamilyFiles.Tone(2, amplitude, silenceBefore: 1.5, silenceAfter: 2);
        // A click far louder than the rest, as a microphone knocked.
        noisy[(int)(1.7 * 44100)] = Math.Min(1f, amplitude * 4);
        var prepared = VoiceClipPreparation.Prepare(new PcmSound(noisy, 44100), FamilyImport.VoiceLoudnessLufs);
        Assert.InRange(Loudness.Integrated(prepared), FamilyImport.VoiceLoudnessLufs - 0.5, FamilyImport.VoiceLoudnessLufs + 0.5);
        Assert.True(TruePeak.Dbtp(prepared) <= VoiceClipPreparation.TruePeakCeilingDb, $"{TruePeak.Dbtp(prepared):0.00} dBTP");
        // The silence around the tone is gone, bar a breath of it.
        Assert.InRange(prepared.Seconds, 2.0, 2.1);
    }

    /// <summary>
    /// Between the samples of a high tone at a low rate the curve goes over the samples' own
    /// peak (here by about 3 dB): held under the ceiling by its samples alone, it would still
    /// reach 0 dBTP in the player's converter.
    /// </summary>
    [Theory]
    [InlineData(8000, 1999.0)]
    [InlineData(8000, 2667.0)]
    [InlineData(48000, 11000.0)]
    public void The_true_peak_between_the_samples_is_held_under_the_ceiling(int rate, double hz)
    {
        var tone = FamilyFiles.Tone(2, 0.5f, rate: rate, hz: hz);
        var path = Path.Combine(_folder, "high.wav");
        File.WriteAllBytes(path, FamilyImport.Clip(FamilyFiles.Wav(path, tone, rate: rate)).Wav);
        var (lufs, truePeak) = FamilyFiles.Ebur128(path);
        Assert.True(truePeak <= VoiceClipPreparation.TruePeakCeilingDb, $"{truePeak} dBTP by ffmpeg");
        Assert.InRange(lufs, FamilyImport.VoiceLoudnessLufs - 1, FamilyImport.VoiceLoudnessLufs + 1);
    }

    [Fact]
    public void Room_noise_that_would_need_more_than_24_dB_is_refused_as_too_quiet()
    {
        var noise = FamilyFiles.RoomNoise(Path.Combine(_folder, "room.wav"));
        Assert.InRange(Loudness.Integrated(SoundDecoder.Decode(noise)), -60, -50);
        var refused = Assert.Throws<MediaException>(() => FamilyImport.Clip(noise));
        Assert.Equal(MediaProblem.TooQuiet, refused.Problem);
        // A quiet voice within the cap is raised.
        var quiet = FamilyFiles.Wav(Path.Combine(_folder, "quiet.wav"), FamilyFiles.Tone(1, 0.02f));
        Assert.InRange(Loudness.Integrated(WavCodec.Decode(FamilyImport.Clip(quiet).Wav)), -16.5, -15.5);
    }

    /// <summary>
    /// The file's rate, channels and length do not change what a clip costs: it is gathered as
    /// the clip it becomes. All the memory allocated on the way (an upper bound of the most
    /// held at once) stays under the budget; the file itself here is under 1 MB.
    /// </summary>
    [Fact]
    public void A_sound_of_eight_channels_at_192_kHz_is_prepared_within_the_memory_budget()
    {
        var path = FamilyFiles.EightChannelOgg(Path.Combine(_folder, "eight.ogg"), 26);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clip = FamilyImport.Clip(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 200L * 1024 * 1024, $"{allocated / 1024 / 1024} MB allocated");
        Assert.Equal(VoiceClipPreparation.MaxSeconds, clip.Seconds, 0.05);
    }

    [Fact]
    public void An_Ogg_Opus_voice_message_is_taken_at_the_voices_loudness()
    {
        var path = FamilyFiles.Opus(Path.Combine(_folder, "voice.ogg"));
        var clip = FamilyImport.Clip(path);
        var decoded = WavCodec.Decode(clip.Wav);
        Assert.InRange(decoded.Seconds, 3.0, 3.1);
        Assert.InRange(Loudness.Integrated(decoded), FamilyImport.VoiceLoudnessLufs - 0.5, FamilyImport.VoiceLoudnessLufs + 0.5);
        // Opus decodes at 48 kHz; the voice message's tone is still its own.
        Assert.Equal(48000, decoded.SampleRate);
    }

    [Fact]
    public void A_long_clip_is_cut_at_20_seconds()
    {
        var prepared = VoiceClipPreparation.Prepare(new PcmSound(FamilyFiles.Tone(45, 0.2f, silenceBefore: 3), 44100), FamilyImport.VoiceLoudnessLufs);
        Assert.Equal(VoiceClipPreparation.MaxSeconds, prepared.Seconds, 0.05);
    }

    public static IEnumerable<object[]> Formats() => new[]
    {
        new object[] { "16-bit WAV", (Func<string, string>)(d => FamilyFiles.Wav(Path.Combine(d, "a.wav"), FamilyFiles.Tone(1.5, 0.3f))) },
        new object[] { "24-bit stereo WAV", (Func<string, string>)(d => FamilyFiles.Wav(Path.Combine(d, "a.wav"), FamilyFiles.Tone(1.5, 0.3f), bits: 24, channels: 2)) },
        new object[] { "float WAV", (Func<string, string>)(d => FamilyFiles.Wav(Path.Combine(d, "a.wav"), FamilyFiles.Tone(1.5, 0.3f), bits: 32, asFloat: true)) },
        new object[] { "MP3", (Func<string, string>)(d => FamilyFiles.Mp3(d, "a.mp3")) },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_sound_format_decodes_to_the_same_tone(string format, Func<string, string> make)
    {
        var sound = SoundDecoder.Decode(make(_folder));
        var peak = sound.Samples.Max(Math.Abs);
        Assert.True(Math.Abs(peak - 0.3f) < 0.03f, $"{format}: peak {peak}");
        Assert.True(sound.Seconds is > 1.4 and < 1.8, $"{format}: {sound.Seconds} s");
    }

    /// <summary>
    /// Cut where a page or a frame ends, the file still holds together: the Ogg stream lacks its
    /// last page, the MP3 the frames its Info header counts.
    /// </summary>
    [Theory]
    [InlineData("a.ogg")]
    [InlineData("a.mp3")]
    public void A_sound_cut_between_two_pages_or_frames_is_refused_as_cut_short(string name)
    {
        var path = name.EndsWith(".ogg", StringComparison.Ordinal) ? FamilyFiles.Ogg(Path.Combine(_folder, name)) : FamilyFiles.Mp3(_folder, name);
        var bytes = File.ReadAllBytes(path);
        Assert.True(SoundDecoder.Decode(path).Seconds > 0.5);
        int cut;
        if (name.EndsWith(".ogg", StringComparison.Ordinal))
        {
            cut = bytes.AsSpan().LastIndexOf("OggS"u8);
        }
        else
        {
            cut = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xFB });
            for (var frames = 0; frames < 20; frames++)
            {
                cut += WholeFile.FrameLength(bytes.AsSpan(cut));
            }
        }
        File.WriteAllBytes(path, bytes[..cut]);
        var refused = Assert.Throws<MediaException>(() => SoundDecoder.Decode(path));
        Assert.Equal(MediaProblem.Truncated, refused.Problem);
    }

    [Fact]
    public void A_prepared_clip_is_a_16_bit_WAV_the_window_can_decode()
    {
        var clip = FamilyImport.Clip(FamilyFiles.Ogg(Path.Combine(_folder, "cow.ogg")));
        var decoded = WavCodec.Decode(clip.Wav);
        Assert.Equal(clip.Seconds, decoded.Seconds, 0.001);
        Assert.InRange(Loudness.Integrated(decoded), FamilyImport.VoiceLoudnessLufs - 0.5, FamilyImport.VoiceLoudnessLufs + 0.5);
    }

    /// <summary>
    /// The photo is stored with its left half red and its right half blue. Turned upright, the red
    /// half is on the side the orientation tag says; a photo read without its tag keeps red on the left.
    /// </summary>
    [Theory]
    [InlineData(null, "left")]
    [InlineData(1, "left")]
    [InlineData(3, "right")]
    [InlineData(6, "top")]
    [InlineData(8, "bottom")]
    public void A_photo_is_turned_upright_as_its_camera_stored_it_and_cut_round(int? orientation, string redSide)
    {
        var path = FamilyFiles.Jpeg(Path.Combine(_folder, "photo.jpg"), 120, 80, orientation);
        var picture = FamilyImport.Picture(path);
        var portrait = ImageResult.FromMemory(picture.Portrait, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((FamilyImport.PortraitSize, FamilyImport.PortraitSize), (portrait.Width, portrait.Height));
        Assert.Equal(FamilyImport.ButtonSize, ImageResult.FromMemory(picture.Button).Width);

        int q = portrait.Width / 4, h = portrait.Width / 2;
        var spots = new Dictionary<string, (int X, int Y)> { ["left"] = (q, h), ["right"] = (3 * q, h), ["top"] = (h, q), ["bottom"] = (h, 3 * q) };
        bool Red((int X, int Y) p)
        {
            var i = (p.Y * portrait.Width + p.X) * 4;
            return portrait.Data[i] > 200 && portrait.Data[i + 2] < 60;
        }
        Assert.True(Red(spots[redSide]), $"red is not {redSide}");
        Assert.All(spots.Where(s => s.Key != redSide), s => Assert.False(Red(s.Value), $"red also {s.Key}"));
        // The corners are outside the round portrait: transparent.
        Assert.Equal(0, portrait.Data[3]);
        Assert.Equal(255, portrait.Data[(h * portrait.Width + h) * 4 + 3]);
    }
}
