using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Language;

/// <summary>Keeps a label's text in the game's language: it shows the text of <see cref="key"/> and follows a change of language.</summary>
public sealed class TextKey : Component
{
    public string key = "";
    public TextLabel? label;
    public GameLanguage? language;

    protected override void OnEnabled()
    {
        World.Bus.Subscribe(GameLanguage.ChangedMessage, Refresh);
        Refresh();
    }

    protected override void OnDisabled() => World.Bus.Unsubscribe(GameLanguage.ChangedMessage, Refresh);

    public void Refresh()
    {
        if (label != null && language != null)
        {
            label.Text = language.Text(key);
            label.TextOrigin = $"language \"{language.Code}\", text \"{key}\"";
        }
    }
}
