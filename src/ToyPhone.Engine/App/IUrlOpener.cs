namespace ToyPhone.Engine.App;

/// <summary>Hands an already checked address to the system's default handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Opens nothing: headless runs record the address in the trace only.</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    public void Open(string url) { }
}
