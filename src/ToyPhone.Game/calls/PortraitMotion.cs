using System.Numerics;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Calls;

/// <summary>
/// Makes the animal on the call screen look alive: it wiggles while the phone rings and bobs
/// while its voice plays, and stands still otherwise. It follows the sounds, so it needs no
/// part in the call's steps.
/// </summary>
public sealed class PortraitMotion : Component
{
    private const float WiggleDegrees = 5f;
    private const float WigglePerSecond = 2.5f;
    private const float Bob = 0.04f;
    private const float BobPerSecond = 2f;

    public AudioSource? ringtone;
    public AudioSource? voice;

    protected override void OnFrame()
    {
        var t = (float)World.Time.Time;
        Rect.Rotation = ringtone is { IsPlaying: true } ? WiggleDegrees * MathF.Sin(t * WigglePerSecond * MathF.Tau) : 0f;
        var scale = voice is { IsPlaying: true } ? 1f + Bob * MathF.Abs(MathF.Sin(t * BobPerSecond * MathF.Tau)) : 1f;
        Rect.Scale = new Vector2(scale, scale);
    }

    protected override void OnDisabled()
    {
        Rect.Rotation = 0;
        Rect.Scale = Vector2.One;
    }
}
