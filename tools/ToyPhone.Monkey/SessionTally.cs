namespace ToyPhone.Monkey;

/// <summary>What a child reached in one session of random presses. Times are virtual seconds since the start.</summary>
public sealed class SessionTally
{
    public int Index { get; init; }
    public int Seed { get; init; }
    public bool StartedAgreed { get; init; }

    /// <summary>The language the game played in when the session ended.</summary>
    public string? Language { get; set; }

    /// <summary>Virtual seconds played: the whole session, or up to the game's quitting.</summary>
    public double Seconds { get; set; }
    public int Taps { get; set; }
    public int Keys { get; set; }

    /// <summary>When <c>IsPrivacyAgree</c> was set to 1 during the session; null if it never was.</summary>
    public double? PrivacyAgreedAt { get; set; }

    /// <summary>Every address handed to the system, in order, with the time and whether the privacy window was still unanswered.</summary>
    public List<OpenedAddress> Addresses { get; } = new();

    /// <summary>When <c>RateGood</c> was set to 1; null if it never was.</summary>
    public double? RateGoodAt { get; set; }

    /// <summary>How many times the store page (a <c>market:</c> address) was opened.</summary>
    public int StorePageOpened { get; set; }

    /// <summary>How the game quit ("back key", "close request", "tap", "key NAME"); null when it played to the end.</summary>
    public string? QuitBy { get; set; }
    public double? QuitAt { get; set; }

    public int GateOpened { get; set; }

    /// <summary>Finished tries of the gate's year step (four digits typed), and those that were an adult's year.</summary>
    public int YearTries { get; set; }
    public int YearPasses { get; set; }

    /// <summary>Finished tries of the gate's word step, and those that typed the words' digits (a pass).</summary>
    public int WordTries { get; set; }
    public int WordPasses { get; set; }

    /// <summary>Rests of the gate's digits begun after refused answers.</summary>
    public int Rests { get; set; }

    /// <summary>Seconds the game was locked (holding the screen) but did not ask for the keyboard to be held.</summary>
    public double KeyboardFreeSeconds { get; set; }

    /// <summary>Taps that aimed at a button shown.</summary>
    public int AimedTaps { get; set; }

    /// <summary>Answers the gate broadcast (a year it accepted), by event name.</summary>
    public Dictionary<string, int> GateAnswers { get; } = new(StringComparer.Ordinal);
    public int GateAnswered => GateAnswers.Values.Sum();

    /// <summary>
    /// The longest stretch without a call (incoming or outgoing) of time the call scheduler counts
    /// toward the next incoming call: no call under way (its block flag clear), the screen state not
    /// <c>rate_us</c>, the privacy window not shown. Touches do not end the stretch.
    /// </summary>
    public double LongestCountable { get; set; }

    /// <summary>The same, but a touch (anything the scheduler sees as the pointer going down) ends the stretch as it restarts the scheduler's count.</summary>
    public double LongestUntouched { get; set; }

    /// <summary>The longest time the screen state said <c>rate_us</c> while no rate prompt was shown (the scheduler stands still then).</summary>
    public double LongestRateStateWithoutPrompt { get; set; }

    public int CallsRung { get; set; }
    public int CallsAnswered { get; set; }
    public int CallsPlaced { get; set; }

    /// <summary>Writes that changed the volume limit, the play-time limit or the quiet hours.</summary>
    public int LimitChanges { get; set; }

    /// <summary>When the phone first went to sleep; null if it never did.</summary>
    public double? AsleepAt { get; set; }

    /// <summary>Times the sleeping phone was woken (only a grown-up's year of birth does it).</summary>
    public int Woken { get; set; }

    /// <summary>The Family panel was shown at some frame of the session.</summary>
    public bool FamilyPanelReached { get; set; }

    /// <summary>The family callers in the store when the session ended.</summary>
    public int FamilyCallersLeft { get; set; }

    public int FamilyCallsRung { get; set; }

    /// <summary>Times the system's file chooser was asked to open (the Family panel's add buttons).</summary>
    public int FileChoosersOpened { get; set; }

    public int Warnings { get; set; }
    public int Errors { get; set; }

    /// <summary>The distinct warning and error texts, each with how often it came.</summary>
    public Dictionary<string, int> Problems { get; } = new(StringComparer.Ordinal);

    public bool AddressOpened => Addresses.Count > 0;
    public bool PrivacyAgreed => PrivacyAgreedAt != null;
    public bool RateGood => RateGoodAt != null;
    public bool Quit => QuitBy != null;
}

/// <param name="BeforeAgreement">True when the privacy window was shown when the address was opened.</param>
public readonly record struct OpenedAddress(double At, string Url, bool BeforeAgreement);
