using System.Globalization;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Keypad;

namespace ToyPhone.Game.Language;

/// <summary>
/// Gives the keypad's key sets the sounds of the game's language (the numbers are spoken words),
/// at start and whenever the language changes; the keys on the keypad take the new sounds at once.
/// </summary>
public sealed class KeySetVoices : Component
{
    public GameplayController? keypad;
    public GameLanguage? language;

    protected override void OnEnabled()
    {
        World.Bus.Subscribe(GameLanguage.ChangedMessage, Apply);
        Apply();
    }

    protected override void OnDisabled() => World.Bus.Unsubscribe(GameLanguage.ChangedMessage, Apply);

    public void Apply()
    {
        if (keypad == null || language == null)
        {
            return;
        }
        for (var set = 0; set < keypad.data.Count; set++)
        {
            if (keypad.data[set].UseLanguage(language.Code) && set == keypad.curentBtnsPanel)
            {
                ResoundShownKeys(keypad.data[set]);
            }
        }
    }

    private void ResoundShownKeys(BtnScriptable set)
    {
        var area = keypad?.btnArea;
        if (area == null)
        {
            return;
        }
        // Keys are named after their index; keys removed this frame may still be listed and are harmless.
        foreach (var key in area.Children)
        {
            var source = key.GetComponent<AudioSource>();
            if (source != null && int.TryParse(key.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < set.btnAudio.Count)
            {
                source.Clip = set.btnAudio[i];
            }
        }
    }
}
