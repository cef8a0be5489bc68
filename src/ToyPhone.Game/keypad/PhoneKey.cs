using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Keypad;

/// <summary>
/// Sits on the key template: a press plays the key's own sound, in the frame of the press. The
/// keypad only gives the key its clip and its mute.
/// </summary>
public sealed class PhoneKey : Component
{
    public Button? btn;
    public AudioSource? source;

    protected override void OnCreated()
    {
        // Bound at creation, before the keypad binds its own handler, so the sound comes first.
        btn?.AddListener(Ring);
    }

    private void Ring() => source?.Play();
}
