namespace ToyPhone.Game.Scene;

/// <summary>Bad data in a data asset; the message names the file and the field.</summary>
public sealed class DataAssetException : Exception
{
    public DataAssetException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }
}
