/*
 * Each test changes two audio sources, runs frames so that the mirror passes the changes on, then
 * compares the card's log of text entries such as "play sounds/ring.ogg". Nothing reaches the card
 * between frames, so a Frame call must follow a change before it can be asserted. The ring is a
 * 0.5 s loop and the beep a 0.2 s single sound; the frame counts in the tests are chosen against
 * these lengths.
 */
using ToyPhone.Engine.Audio;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>
/// The sound device follows the engine's audio clock. These run real audio sources in a headless
/// game, whose frames mirror them (as the window's do) to a sound card that only writes down what
/// it is told.
/// </summary>
public sealed class AudioMirrorTests : IDisposable
{
    private readonly TestGame _game;
    private readonly RecordingSoundCard _card;
    private readonly AudioSource _ring;
    private readonly AudioSource _beep;
    private readonly AudioClip _ringClip;
    private readonly AudioClip _beepClip;

    public AudioMirrorTests()
    {
        AudioSource? ring = null, beep = null;
        _game = new TestGame(build: w =>
        {
            ring = w.Root.AddChild("ring").AddComponent<AudioSource>();
            ring.Clip = w.Assets.MakeClip("sounds/ring.ogg", 0.5);
            ring.Loop = true;
            beep = w.Root.AddChild("beep").AddComponent<AudioSource>();
            beep.Clip = w.Assets.MakeClip("sounds/beep.ogg", 0.2);
        });
        _ring = ring!;
        _beep = beep!;
        _ringClip = _ring.Clip!;
        _beepClip = _beep.Clip!;
        _card = _game.Sound;
        // The first frame creates a voice for each source and sends its starting settings.
        // Clearing the log afterwards leaves each test only the entries it causes itself.
        Frame();
        _card.Log.Clear();
    }

    public void Dispose() => _game.Dispose();

    private void Frame(int count = 1)
    {
        _game.Frames(count);
    }

    private int Plays(string clip) => _card.Log.Count(e => e == "play " + clip);

    [Fact]
    public void A_sound_starts_in_its_frame_restarts_when_the_engine_loops_and_stops_with_the_engine()
    {
        _ring.Play();
        Frame();
        Assert.Equal(["play sounds/ring.ogg"], _card.Log);

        // 1.1 s of a 0.5 s loop: the engine's clock wraps twice, and the card restarts each time.
        Frame(65);
        // One start plus two wraps make three plays on the card, while PlayCount stays at 1
        // because a wrap is not a new Play call.
        Assert.Equal(3, Plays("sounds/ring.ogg"));
        Assert.Equal(1, _ring.PlayCount);

        _ring.Stop();
        Frame();
        Assert.Equal("stop sounds/ring.ogg", _card.Log[^1]);
        Assert.False(_card.IsPlaying("sounds/ring.ogg"));
    }

    [Fact]
    public void A_sound_that_ends_in_the_engine_is_stopped_on_the_card_and_a_restart_plays_again()
    {
        _beep.Play();
        // Three frames are about 0.05 s, well inside the 0.2 s clip, so the next Play interrupts a
        // sound that is still running.
        Frame(3);
        _beep.Play(); // a restart while it plays
        Frame();
        Assert.Equal(2, Plays("sounds/beep.ogg"));

        Frame(12); // past 0.2 s: the engine says it is over; the card still plays its tail
        Assert.Equal("stop sounds/beep.ogg", _card.Log[^1]);

        _card.Log.Clear();
        _beep.Play();
        Frame();
        _card.Finish("sounds/beep.ogg"); // the card ran out first: nothing to stop
        // Twenty frames, about 0.33 s, take the engine past the clip's end too, and still no stop
        // may be sent.
        Frame(20);
        Assert.Equal(["play sounds/beep.ogg"], _card.Log);
    }

    [Fact]
    public void Mute_volume_and_pitch_reach_the_card_before_the_sound_starts()
    {
        _beep.Volume = 0.6f;
        _beep.Pitch = -1.5f;
        _ring.Mute = true;
        _beep.Play();
        _ring.Play();
        Frame();

        // Only settings that differ from what the voice already has are sent: the ring gets no
        // pitch entry. Mute arrives as volume 0, and the pitch of -1.5 as its magnitude 1.5. The
        // ring comes first, as it was added first.
        Assert.Equal(["volume sounds/ring.ogg 0", "play sounds/ring.ogg", "volume sounds/beep.ogg 0.6", "pitch sounds/beep.ogg 1.5", "play sounds/beep.ogg"], _card.Log);

        _ring.Mute = false;
        Frame();
        Assert.Equal("volume sounds/ring.ogg 1", _card.Log[^1]);
    }

    [Fact]
    public void Two_sources_of_one_clip_play_on_voices_of_their_own()
    {
        _beep.Clip = _ringClip;
        _beep.Play();
        _ring.Play();
        Frame();

        var voices = _card.Voices.Where(v => v.Value == "sounds/ring.ogg").Select(v => v.Key).ToList();
        Assert.Equal(2, voices.Count);
        // Both must be playing at once; a voice shared by clip name would let one source cut off
        // the other.
        Assert.All(voices, id => Assert.Contains(id, _card.Playing));
    }

    [Fact]
    public void Voices_follow_clip_changes_hidden_objects_and_destroyed_sources()
    {
        // Voices exist from the constructor's frame on, before anything is played.
        Assert.Equal(2, _card.Voices.Count);

        _beep.Clip = _game.World.Assets.MakeClip("sounds/other.ogg", 1);
        _beep.Play();
        Frame();
        // A new voice is told its volume and pitch even at 1, since it has received nothing yet.
        Assert.Equal(["destroy sounds/beep.ogg", "create sounds/other.ogg", "volume sounds/other.ogg 1", "pitch sounds/other.ogg 1", "play sounds/other.ogg"], _card.Log);

        _beep.GameObject.SetActive(false); // hiding stops its sounds
        Frame();
        Assert.Equal("stop sounds/other.ogg", _card.Log[^1]);

        _ring.Play();
        _game.World.Destroy(_ring.GameObject);
        Frame();
        Assert.Equal("destroy sounds/ring.ogg", _card.Log[^1]);
        // The hidden source was only stopped and keeps its voice; the destroyed one loses it.
        Assert.Equal(["sounds/other.ogg"], _card.Voices.Values);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        _ring.Play();
        _beep.Play();
        Frame();
        // A mirror of its own with a card that does not record, so that the log's strings are not
        // counted as allocations.
        var mirror = new AudioMirror(new RecordingSoundCard { Recording = false });
        var audio = _game.World.Audio;
        // The first pass creates the voices and may allocate; the count starts after it.
        mirror.Mirror(audio);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            mirror.Mirror(audio);
        }
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
