using Engine;
using Engine.Ui;
using TestSupport;
using TestSupport.Ui;

namespace Game.Tests.Interface;

/// <summary>
/// A 1920 × 1080 control canvas laid out like the template: look pad over the whole safe area, joystick at
/// (300, 300), the five buttons on the right, each with a keyboard hint "Key"; and a room to bind.
/// </summary>
public sealed class TouchControlsFixture : IDisposable
{
    public static readonly Vec2 JoystickCentre = new(300, 300);
    public static readonly Vec2 InteractCentre = new(1700, 300);
    public static readonly Vec2 UseCentre = new(1500, 300);
    public static readonly Vec2 DropCentre = new(1500, 500);
    public static readonly Vec2 BackCentre = new(1700, 500);
    public static readonly Vec2 PauseCentre = new(1800, 1000);

    public TouchControlsFixture(bool bind = true)
    {
        Host = new HeadlessHost(Build);
        Input = new ScreenInput(Host);
        Controls = Objects.FindFirst<BraskMobileControls>()!;
        Room = Objects.FindFirst<HalvBraskRoom>()!;
        Probe = Objects.FindFirst<ReaderProbe>()!;
        if (bind)
        {
            Controls.Initialize(Room);
        }
    }

    public HeadlessHost Host { get; }

    public ScreenInput Input { get; }

    public BraskMobileControls Controls { get; }

    public HalvBraskRoom Room { get; }

    /// <summary>Reads the record at the room's place in the frame.</summary>
    public ReaderProbe Probe { get; }

    public Entity Control(string name) => Controls.Entity.Xform.Find("SafeArea/" + name)!.Entity;

    private static void Build(Scene scene)
    {
        UiBuild.EventSystem();
        var canvas = UiBuild.Canvas("BraskMobileControls", drawOrder: 10);
        var root = canvas.Entity;
        root.Add<UiGroup>();
        var safe = UiBuild.Fill("SafeArea", root.Xform);
        UiBuild.Fill("LookPad", safe).Entity.Add<UiImage>();
        var stick = UiBuild.Image("Joystick", safe, Offset(JoystickCentre), new Vec2(240, 240));
        UiBuild.Image("Knob", stick.Xform, default, new Vec2(80, 80), takesHits: false);
        Button("Interact", safe, InteractCentre);
        Button("Use", safe, UseCentre);
        Button("Drop", safe, DropCentre);
        Button("Back", safe, BackCentre);
        Button("Pause", safe, PauseCentre);
        root.Add<BraskMobileControls>();

        // A room to bind, kept from starting: its own start-up would bind the controls and close the menu.
        new Entity("Room").Add<HalvBraskRoom>().Enabled = false;
        new Entity("Probe").Add<ReaderProbe>();
    }

    private static Vec2 Offset(Vec2 screen) => screen - new Vec2(960, 540);

    private static void Button(string name, Xform parent, Vec2 centre)
    {
        var rx = UiBuild.Node(name, parent, Offset(centre), new Vec2(140, 140));
        rx.Entity.Add<UiImage>();
        rx.Entity.Add<UiButton>();
        UiBuild.Text("Key", rx, "E", default, new Vec2(40, 40));
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Runs where the room runs (order 0) and keeps what it read of the touch record in the last frame.</summary>
public sealed class ReaderProbe : Component
{
    public bool Interact;
    public bool Back;
    public bool Use;
    public bool Drop;
    public int InteractFrames;
    public Vec2 Look;
    public Vec2 Move;

    protected override void OnTick()
    {
        Interact = BraskMobileInput.InteractPressed;
        Back = BraskMobileInput.BackPressed;
        Use = BraskMobileInput.UsePressed;
        Drop = BraskMobileInput.DropPressed;
        InteractFrames += Interact ? 1 : 0;
        Look += BraskMobileInput.LookDelta;
        Move = BraskMobileInput.MoveAxes;
    }
}
