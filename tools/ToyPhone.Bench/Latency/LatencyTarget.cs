/*
 * Plays the scene headless to learn where the run must press and which sound it should hear back.
 * Find first writes the settings into a temporary data directory, because the scene player is
 * built on that directory, then lets the scene run, selects the set if one is given, and reads the
 * key's position and clip. DecodeMono turns the clip into samples at the recording's rate.
 * PrivateDesktop calls AgreedWithMusicOff as well, so the real game starts from the same settings
 * as the scene measured here.
 */
using System.Numerics;
using NVorbis;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Scene;

namespace ToyPhone.Bench.Latency;

/// <summary>The key to press, where it is on the canvas, and its clip, read from the real scene headless.</summary>
internal sealed record Target(string KeyName, Vector2 CanvasCentre, string ClipName, float[] Clip, int ClipOnset, Vector2[] AllKeys, Vector2? SetButton)
{
    public static Target Find(string? assets, string? setButton, string keyName)
    {
        var dir = Directory.CreateTempSubdirectory("toyphone-latency-scene-").FullName;
        try
        {
            AgreedWithMusicOff(dir);
            using var player = new ScenePlayer(new HeadlessOptions { DataDir = dir, Seed = 1, AssetsRoot = assets }, GameScene.Build);
            player.Frames(2);
            Vector2? set = null;
            if (setButton != null)
            {
                set = player.Resolve(setButton).Rect.CanvasCentre;
                // The tap comes before the key is resolved, so the clip read below is the one the
                // key holds once the set is chosen.
                player.Tap(setButton);
                player.Wait(1);
            }
            var key = player.Resolve(keyName);
            var clip = key.GetComponent<PhoneKey>()?.source?.Clip ?? throw new InvalidOperationException($"{keyName} has no clip");
            var samples = DecodeMono(clip.Path);
            var peak = samples.Max(MathF.Abs);
            // The first sample to reach Level times the peak. With a peak of 0.8 and a level of
            // 0.1, that is the first one at 0.08 or more, on either side of zero.
            var onset = Array.FindIndex(samples, s => MathF.Abs(s) >= LatencyMode.Level * peak);
            var keys = Enumerable.Range(0, 12).Select(i => player.Resolve($"btnArea/{i}").Rect.CanvasCentre).ToArray();
            return new Target(keyName, key.Rect.CanvasCentre, clip.Name, samples, onset, keys, set);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A family that agreed to the privacy window, with the music off: only the keys sound in the recording.</summary>
    public static void AgreedWithMusicOff(string dataDir)
    {
        var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
        EarlierAgreement.Store(store, lockOff: true);
        store.SetInt("MusicState", 1);
        store.FlushIfDirty();
    }

    private static float[] DecodeMono(string path)
    {
        using var reader = new VorbisReader(path);
        // Nothing is resampled: clip and recording are compared sample by sample, so a different
        // rate would stretch one against the other.
        if (reader.SampleRate != LatencyMode.Rate)
        {
            throw new InvalidOperationException($"{path} is at {reader.SampleRate} Hz, the sink at {LatencyMode.Rate}");
        }
        var channels = reader.Channels;
        var all = new List<float>();
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i + channels <= read; i += channels)
            {
                // Samples come interleaved, so each frame is averaged into one: 0.5 and 0.1 in
                // stereo give 0.3.
                var sum = 0f;
                for (var c = 0; c < channels; c++)
                {
                    sum += buffer[i + c];
                }
                all.Add(sum / channels);
            }
        }
        return all.ToArray();
    }
}
