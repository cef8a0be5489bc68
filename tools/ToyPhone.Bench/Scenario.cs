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

    /// <summary>
    /// Played only when named: a long busy session, for its collections and allocation over many
    /// minutes (run it with --paced 600): 30 presses a second and, every 20 s, a call that rings,
    /// is answered and hung up, the presses pausing while it is on screen.
    /// </summary>
    public static readonly Scenario Busy = new("busy", "busy: 30 presses a second, a call every 20 s", "idle", false);

    /// <summary>
    /// Played by the bench's mix mode, for the sound the game plays: an incoming call that keeps
    /// ringing, with 30 presses a second on the keys beneath it and the music on; and the ringtone
    /// alone, its reference.
    /// </summary>
    public static readonly Scenario Mix = new("mix", "a ringing call, 30 presses a second and the music", "idle", false);
    public static readonly Scenario Ringtone = new("ringtone", "one ringtone", "idle", false);

    /// <summary>
    /// Played only when named, with the idle keypad as its reference: a first start that finds
    /// twelve new family folders (<see cref="FamilyFolders"/>), its first frame against the idle
    /// keypad's, and every frame while the folders are taken, with the Family panel open from
    /// the second second on, so that each caller's tile and portrait arrive on screen.
    /// </summary>
    public static readonly Scenario Family = new("family", "a first start with twelve new family folders", "idle", false);

    private static IEnumerable<Scenario> Named_ => All.Append(Busy).Append(Mix).Append(Ringtone).Append(Family);

    public static Scenario Named(string name) =>
        Named_.FirstOrDefault(s => s.Name == name)
        ?? throw new ArgumentException($"no scenario \"{name}\"; there are {string.Join(", ", Named_.Select(s => s.Name))}");
}
