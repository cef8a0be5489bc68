namespace ToyPhone.Engine.Ui;

/// <summary>Catches every press on its rectangle, so that nothing behind it can be touched.</summary>
public sealed class Blocker : Graphic
{
    public Blocker()
    {
        Color = new Color(0, 0, 0, 0.5f);
    }
}
