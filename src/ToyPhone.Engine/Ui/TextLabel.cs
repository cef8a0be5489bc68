namespace ToyPhone.Engine.Ui;

/// <summary>A line of text in the game's rounded font.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 64;
    public TextAlign Align { get; set; } = TextAlign.Centre;
}
