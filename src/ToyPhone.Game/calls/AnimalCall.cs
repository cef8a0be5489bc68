using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Calls;

/// <summary>
/// The animal catalogue and the idle-time call scheduler: when the child leaves the screen
/// untouched for a random 25 to 40 seconds, a randomly picked animal calls. The countdown stands
/// still while a call is under way (<see cref="inCallBlock"/>) and while the rate-us prompt is shown;
/// it does not run at all while the consent window or the parental gate waits for a grown-up, and
/// starts afresh when they go away. After <see cref="MissedCallsBeforeRest"/> calls in a row that
/// nobody answered, the phone stops calling until the next touch or key press.
/// </summary>
public sealed class AnimalCall : Component
{
    public enum CallState
    {
        In = 0,
        Out = 1,
    }

    /// <summary>The catalogue, in display order.</summary>
    public AnimalScriptable[] animals = Array.Empty<AnimalScriptable>();

    /// <summary>The family's own callers, after the animals in the phone book; kept by the family book.</summary>
    public List<AnimalScriptable> familyCallers = new();

    /// <summary>The stored share of idle calls, 0 to 100, that a family caller makes when there is one.</summary>
    public const string FamilyCallShareKey = "FamilyCallShare";

    public const int DefaultFamilyCallShare = 33;

    /// <summary>
    /// True while a call is under way; the countdown does not advance then. Only the scheduler
    /// writes it, through the two methods below: a call it starts, or the call screen showing,
    /// blocks; the call screen's end lifts the block.
    /// </summary>
    public bool inCallBlock { get; private set; }

    /// <summary>Holds the countdown as a call does: the call screen shows, or a tool keeps the phone from calling.</summary>
    public void StartCallBlock() => inCallBlock = true;

    /// <summary>The call is over (hung up, missed, or its screen hidden): the countdown may go on.</summary>
    public void EndCallBlock() => inCallBlock = false;

    /// <summary>The animal of the most recent call of either direction; written by the call screen.</summary>
    public AnimalScriptable? lastAnimal;

    /// <summary>Bounds of the random limit in seconds: x the lower, y the upper, both included.</summary>
    internal Vector2 timoOutBounds = new(25, 40);

    public const int MissedCallsBeforeRest = 3;

    /// <summary>Unanswered calls in a row; an answered call or a touch starts the count again.</summary>
    public int missedInRow;

    /// <summary>True after too many missed calls: nobody is there, so nobody is called.</summary>
    public bool resting;

    internal UIController? uiController;
    private float timer;
    private float tempTimeOut;

    /// <summary>The current limit: a call is due when the idle time reaches it.</summary>
    internal float TempTimeOut => tempTimeOut;

    /// <summary>Idle time counted so far.</summary>
    internal float Timer => timer;

    protected override void OnCreated() => SetTempTimeout();

    protected override void OnFixedStep()
    {
        if (WaitingForGrownUp || uiController?.state == UIState.sleeping)
        {
            timer = 0;
            return;
        }
        if (!inCallBlock && !resting && uiController?.state != UIState.rate_us)
        {
            timer += World.Time.FixedDeltaTime;
        }
    }

    /// <summary>True while the idle count may grow: no call, no prompt, no grown-up's window, no rest after missed calls.</summary>
    public bool Counting => !inCallBlock && !resting && !WaitingForGrownUp && uiController?.state is not (UIState.rate_us or UIState.sleeping);

    /// <summary>A call rang out unanswered; after a few in a row the phone rests.</summary>
    public void RegisterMissedCall()
    {
        missedInRow++;
        if (missedInRow >= MissedCallsBeforeRest)
        {
            resting = true;
        }
    }

    /// <summary>A call was answered: somebody is there.</summary>
    public void RegisterAnsweredCall() => missedInRow = 0;

    private bool WaitingForGrownUp =>
        uiController != null && ((uiController.consent?.Covering ?? false) || (uiController.gate?.Shown ?? false) || uiController.FamilyPanelShown);

    protected override void OnFrame()
    {
        if (World.Input.PointerDown || World.Input.AnyKeyDown)
        {
            resting = false;
            missedInRow = 0;
        }
        if (World.Input.PointerDown)
        {
            SetTempTimeout();
        }
        if (timer >= tempTimeOut)
        {
            CallAnimal(CallState.In);
            timer = 0;
        }
    }

    /// <summary>Starts a call with a randomly picked animal, other than the one of the call before.</summary>
    public void CallAnimal(CallState state)
    {
        if (animals.Length == 0 && familyCallers.Count == 0)
        {
            World.Log.Warning("No animal can call: the catalogue is empty");
            return;
        }
        // A call started while another is still on the screen blocks as well: the screen shows already.
        StartCallBlock();
        var animal = GetRandomAnimal();
        uiController?.OpenAnimalCall(state, animal);
    }

    /// <summary>
    /// Draws until the animal differs from <see cref="lastAnimal"/>. With one animal, or when no
    /// entry differs, the first draw is taken: there is no other animal to give.
    /// </summary>
    private AnimalScriptable GetRandomAnimal()
    {
        var random = World.Random;
        if (familyCallers.Count > 0 && (animals.Length == 0 || random.Range(0, 100) < FamilyCallShare))
        {
            return GetRandomFamilyCaller();
        }
        var drawn = animals[random.Range(0, animals.Length)];
        if (!AnyOtherThanLast())
        {
            return drawn;
        }
        while (ReferenceEquals(drawn, lastAnimal))
        {
            drawn = animals[random.Range(0, animals.Length)];
        }
        return drawn;
    }

    /// <summary>The stored share, clamped to 0 to 100; the default while none is stored.</summary>
    public int FamilyCallShare => World.Settings.HasKey(FamilyCallShareKey)
        ? Math.Clamp(World.Settings.GetInt(FamilyCallShareKey), 0, 100)
        : DefaultFamilyCallShare;

    /// <summary>A family caller other than the one of the call before, when there are two or more.</summary>
    private AnimalScriptable GetRandomFamilyCaller()
    {
        var random = World.Random;
        var drawn = familyCallers[random.Range(0, familyCallers.Count)];
        while (familyCallers.Count > 1 && ReferenceEquals(drawn, lastAnimal))
        {
            drawn = familyCallers[random.Range(0, familyCallers.Count)];
        }
        return drawn;
    }

    // A loop rather than a query with a lambda: a call start makes no garbage of its own here.
    private bool AnyOtherThanLast()
    {
        foreach (var a in animals)
        {
            if (!ReferenceEquals(a, lastAnimal))
            {
                return true;
            }
        }
        return false;
    }

    private void SetTempTimeout()
    {
        tempTimeOut = World.Random.Range(timoOutBounds.X, timoOutBounds.Y);
        timer = 0;
    }
}
