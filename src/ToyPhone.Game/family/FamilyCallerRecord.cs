using System.Text.Json;
using System.Text.Json.Serialization;

namespace ToyPhone.Game.Family;

/// <summary>
/// What the store keeps of one family caller beside its pictures and clips ("caller.json"). A
/// caller made from a folder of the data folder's "family" remembers the folder and what was in it,
/// so that an unchanged folder is not taken again, and a caller removed on the panel stays removed
/// (as a record without files) until its folder changes.
/// </summary>
public sealed class FamilyCallerRecord
{
    public const string FileName = "caller.json";
    public const string PortraitFile = "portrait.png";
    public const string ButtonFile = "button.png";

    public string Name { get; set; } = "";
    public List<FamilyClipRecord> Clips { get; set; } = new();

    /// <summary>The order callers were added in; the phone book and the panel list them so.</summary>
    public int Order { get; set; }

    /// <summary>The folder under "family" the caller was made from; null for a caller made by dropping files.</summary>
    public string? Folder { get; set; }

    /// <summary>The folder's files (names, sizes, times) when it was taken.</summary>
    public string? Fingerprint { get; set; }

    /// <summary>Removed on the panel while its folder is still there: nothing is kept but this record.</summary>
    public bool Removed { get; set; }

    /// <summary>Counts the photos given, so that each has its own file name and no picture is shown from a cache.</summary>
    public int PhotoNumber { get; set; }

    [JsonIgnore]
    public string PortraitName => PhotoNumber <= 1 ? PortraitFile : $"portrait-{PhotoNumber}.png";

    [JsonIgnore]
    public string ButtonName => PhotoNumber <= 1 ? ButtonFile : $"button-{PhotoNumber}.png";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    public static FamilyCallerRecord? FromJson(byte[] bytes)
    {
        try
        {
            return JsonSerializer.Deserialize<FamilyCallerRecord>(bytes, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public FamilyCallerRecord Copy() => FromJson(ToJson())!;
}

/// <summary>One clip of a caller: its file in the store and its length.</summary>
public sealed class FamilyClipRecord
{
    public string File { get; set; } = "";
    public double Seconds { get; set; }
}
