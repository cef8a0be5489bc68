namespace ToyPhone.Engine.Ui;

/// <summary>Where each line of a label sits across its rectangle.</summary>
public enum TextAlign
{
    Left,
    Centre,
    Right,
}
