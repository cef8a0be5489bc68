/*
 * Builds the object tree of the call screen once and hands its parts to an AnimalCallController,
 * the component that works with them afterwards. Build takes the kit, the parent, the language and
 * the music from the scene refs and stores the controller back in refs.CallScreen, so code that
 * reads that field has to run after it. The private helpers make the repeated pieces. The panel,
 * the waiting box and the three call buttons are left inactive, so each has to be activated before
 * it shows.
 */
using System.Numerics;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the animalCall screen: the background over the whole phone, the animal's portrait
/// large in the middle, the big round call buttons at the bottom, the waiting panel of the
/// ring-back and the call sounds.
/// </summary>
public static class CallScene
{
    public const string GroundBackground = "pictures/backgrounds/ground.png";
    public const string WaterBackground = "pictures/backgrounds/water.png";
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 CallButtonSize = new(300, 300);
    private const float PortraitY = 200;
    private const float CallButtonY = 320;

    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;

        var panel = kit.Panel(refs.Screens, "animalCall");
        var screen = panel.AddComponent<AnimalCallController>();
        // The controller gets the backgrounds by position only: index 0 is ground, index 1 is
        // water.
        screen.callBgs = new[] { kit.Sprite(GroundBackground), kit.Sprite(WaterBackground) };
        // The background catches every press, so nothing beneath the call can be touched.
        screen.callBg = kit.Backdrop(panel, "callBg", GroundBackground, raycast: true);

        // Shares its centre with the portrait; 900 against 768 leaves a rim of 66 units on each
        // side.
        var halo = kit.Picture(panel, "portraitHalo", "pictures/ui/key.png", Middle, new Vector2(0, PortraitY), new Vector2(900, 900));
        halo.Color = Color.White.WithAlpha(0.6f);
        // Has no picture yet, because the animal differs from call to call.
        screen.animalPortrait = kit.Picture(panel, "animalPortrait", null, Middle, new Vector2(0, PortraitY), new Vector2(768, 768));
        screen.animalName = kit.Label(panel, "animalName", "", Top, new Vector2(0, -150), new Vector2(900, 110), 72, Color.FromHex("#23395B"));
        screen.language = refs.Language;

        screen.waitingPanel = BuildWaitingPanel(kit, panel);

        // The buttons are 300 wide, so accept spans -410 to -110 and decline 110 to 410. Hang-up
        // spans -150 to 150 and overlaps both by 40 units, so it must not be shown together with
        // them.
        screen.inAceptBtn = CallButton(kit, panel, "inAceptBtn", "pictures/ui/btn-accept.png", -260);
        screen.inEndCall = CallButton(kit, panel, "inEndCall", "pictures/ui/btn-decline.png", 260);
        screen.outEndCall = CallButton(kit, panel, "outEndCall", "pictures/ui/btn-hangup.png", 0);

        screen.callEnd = Sound(kit, panel, "callEnd", "sounds/calls/callend.ogg");
        screen.outCall = Sound(kit, panel, "outCall", "sounds/calls/ringback.ogg");
        screen.rejectCall = Sound(kit, panel, "rejectCall", "sounds/calls/decline.ogg");
        screen.ringtone = Sound(kit, panel, "ringtone", "sounds/calls/ringtone.ogg");
        // Starts without a clip, as the voice depends on the animal.
        screen.animalVoice = Sound(kit, panel, "animalVoice", null);
        // Takes the same two sources the controller holds, so it has to be wired after they are
        // made.
        var motion = screen.animalPortrait.GameObject.AddComponent<PortraitMotion>();
        motion.ringtone = screen.ringtone;
        motion.voice = screen.animalVoice;
        screen.gameMusic = refs.Music;
        refs.CallScreen = screen;

        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildWaitingPanel(SceneKit kit, GameObject panel)
    {
        var waiting = kit.Box(panel, "waitingPanel", Bottom, new Vector2(0, 650), new Vector2(420, 240));
        var animation = waiting.AddComponent<WaitingAnimation>();
        animation.hourglass = kit.Picture(waiting, "hourglass", "pictures/ui/waiting.png", Middle, new Vector2(0, 30), new Vector2(200, 200)).GameObject;
        // Centres 70 apart with dots 46 wide leave gaps of 24; the index gives the names dot0 to
        // dot2.
        animation.dots = new[] { -70f, 0f, 70f }
            .Select((x, i) => kit.Picture(waiting, "dot" + i, "pictures/ui/key.png", Middle, new Vector2(x, -100), new Vector2(46, 46)).GameObject)
            .ToArray();
        waiting.SetActive(false);
        return waiting;
    }

    private static Button CallButton(SceneKit kit, GameObject panel, string name, string picture, float x)
    {
        var button = kit.PictureButton(panel, name, picture, Bottom, new Vector2(x, CallButtonY), CallButtonSize);
        button.GameObject.SetActive(false);
        return button;
    }

    private static AudioSource Sound(SceneKit kit, GameObject panel, string name, string? clip)
    {
        // Each sound sits on a child of its own, so it has its own source and clip.
        var source = panel.AddChild(name).AddComponent<AudioSource>();
        source.Clip = clip == null ? null : kit.Clip(clip);
        return source;
    }
}
