using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Core;

namespace ToyPhone.Game.Limits;

/// <summary>
/// The grown-up's volume limit: four steps (quiet, medium, loud, full) about 6 dB apart, applied
/// as the master gain of the game's own mix. The system's volume is never touched. Medium at the
/// first start, kept in the store.
/// </summary>
public sealed class VolumeLimit : Component
{
    public const int Quiet = 1;
    public const int Medium = 2;
    public const int Full = 4;
    public const float StepDb = 6f;

    public int step = Medium;

    protected override void OnFirstRun()
    {
        var stored = PrefsManager.instance.GetInt(PrefsStrings.VolumeLimit, Medium);
        Apply(stored is >= Quiet and <= Full ? stored : Medium);
    }

    /// <summary>Sets the step (clamped to 1..4), keeps it and applies it at once.</summary>
    public void Set(int newStep)
    {
        Apply(Math.Clamp(newStep, Quiet, Full));
        PrefsManager.instance.SetInt(PrefsStrings.VolumeLimit, step);
    }

    /// <summary>The master gain of a step: full is 1, each step below 6 dB less.</summary>
    public static float GainOf(int step) => MasterBus.StepGain(step, Full, StepDb);

    private void Apply(int newStep)
    {
        step = newStep;
        World.Audio.MasterGain = GainOf(step);
    }
}
