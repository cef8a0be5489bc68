namespace ToyPhone.Bench;

/// <summary>One thing the window bench plays: how the game is driven, and which floor it is measured against.</summary>
public sealed record Scenario(string Name, string Title, string Floor, bool FrameTimes)
{
    public static readonly Scenario[] All =
    {
        new("idle", "idle keypad", "idle", true),
        new("press10", "10 presses a second", "press10", true),
        new("press30", "30 presses a second", "press30", true),
        new("ringing", "incoming call ringing", "ringing", true),
        new("talking", "talking", "talking", true),
        new("phonebook", "phone book", "phonebook", true),
        // Measured for their CPU only, against the idle keypad's floor at 60 frames a second.
        new("rest", "keypad after 60 idle seconds", "idle", false),
        new("unfocused", "unfocused window", "idle", false),
    };

    public static Scenario Named(string name) =>
        All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"no scenario \"{name}\"; there are {string.Join(", ", All.Select(s => s.Name))}");
}
