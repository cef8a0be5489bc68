using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Language;

/// <summary>
/// The settings panel's row of languages, each button showing the language's name written in
/// itself. A press switches the game to that language and keeps it for the next starts; the
/// button of the language in use stands out.
/// </summary>
public sealed class LanguageChoice : Component
{
    public static readonly Color ChosenColour = Color.FromHex("#FFD36B");
    public static readonly Color OtherColour = Color.FromHex("#EFE6FF");

    public GameLanguage? language;

    /// <summary>One button for each language, by code.</summary>
    public List<(string Code, Button Button)> buttons = new();

    protected override void OnFirstRun()
    {
        foreach (var (code, button) in buttons)
        {
            button.AddListener(() => language?.Choose(code));
        }
    }

    protected override void OnEnabled()
    {
        World.Bus.Subscribe(GameLanguage.ChangedMessage, Show);
        Show();
    }

    protected override void OnDisabled() => World.Bus.Unsubscribe(GameLanguage.ChangedMessage, Show);

    private void Show()
    {
        foreach (var (code, button) in buttons)
        {
            if (button.GameObject.GetComponent<Image>() is { } face)
            {
                face.Color = code == language?.Code ? ChosenColour : OtherColour;
            }
        }
    }
}
