using System.Globalization;
using ToyPhone.Engine.Media;

// The one meter of the game's clips, for the asset build and CI: for each file, a line of its
// integrated loudness (LUFS), true peak (dBTP), length (s) and onset (ms), tab-separated, as the
// game and its tests measure them (ToyPhone.Engine.Media.Loudness and ClipFigures).
//   toyphone-meter FILE...     one line a file; a file that cannot be read makes the exit status 1
var failed = false;
var lines = new string[args.Length];
Parallel.For(0, args.Length, i =>
{
    try
    {
        var sound = SoundDecoder.Decode(args[i]);
        lines[i] = string.Create(CultureInfo.InvariantCulture,
            $"{args[i]}\t{Loudness.Integrated(sound):0.00}\t{ClipFigures.TruePeakDb(sound):0.00}\t{(double)sound.Samples.Length / sound.SampleRate:0.000}\t{ClipFigures.OnsetSeconds(sound) * 1000:0.00}");
    }
    catch (MediaException e)
    {
        lines[i] = $"{args[i]}\tcannot be read: {e.Message}";
        failed = true;
    }
});
foreach (var line in lines)
{
    Console.WriteLine(line);
}
return failed ? 1 : 0;
