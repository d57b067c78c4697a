/*
 * Shows a set of UI widgets and keeps their labels in step with their values. Build creates the
 * canvas, adds this component to its root, then makes the widgets and stores them in the
 * component's fields. From then on OnUpdate polls the slider, the clock and the virtual stick each
 * frame, while clicks on the fire button arrive through OnFire. Labels that follow polled values
 * are rewritten only when the shown value changes, which the remembered _shown fields decide. Each
 * widget reference may be null, and the work that needs it is then skipped.
 */
using System.Globalization;

namespace Bulwark.Sandbox;

/// <summary>
/// The UI sandbox: one of every widget (button, slider, bars, a radial dial, text, the on-screen stick
/// layer) wired to show what it does. <see cref="Build"/> makes it in code; the component lives on the
/// canvas root and brings the widgets to life.
/// </summary>
public sealed class SandboxUi : SceneComponent
{
    [Export] public UiButton? FireButton;
    [Export] public UiText? ClickCounter;
    [Export] public UiSlider? VolumeSlider;
    [Export] public UiText? VolumeText;
    [Export] public UiImage? HealthFill;
    [Export] public UiText? HealthText;
    [Export] public UiImage? Dial;
    [Export] public UiText? DialText;
    [Export] public UiText? StickReadout;
    [Export] public VirtualButton? AttackButton;
    [Export] public VirtualButton? GrenadeButton;
    [Export] public VirtualJoystick? Joystick;
    [Export] public UiImage? Reticle;

    /// <summary>Degrees per second the reticle turns.</summary>
    [Export] public float ReticleSpin = 30f;

    /// <summary>Seconds for the dial to go round once.</summary>
    [Export, Min(0.1f)] public float DialPeriod = 4f;

    public int Clicks { get; private set; }

    /// <summary>
    /// Minus one lies outside the 0 to 100 range of a percentage, so the first update writes the
    /// label whatever the value is.
    /// </summary>
    private int _shownVolume = -1;
    private int _shownDial = -1;

    // the dial's label changes many times a second: its texts are made once, not every change
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => $"{p}%").ToArray();
    private Vec2 _shownAxis = new(float.NaN);
    private bool _shownAttack, _shownGrenade;
    /// <summary>
    /// False until the readout has been written once; it forces that first write even when the
    /// stick is at rest and no button is held.
    /// </summary>
    private bool _readoutShown;

    protected override void OnCreate()
    {
        // This covers a button that is already assigned when the component is created; Build
        // assigns its button later and subscribes by itself.
        if (FireButton != null) FireButton.ClickEvent += OnFire;
    }

    protected override void OnDestroy()
    {
        // Removes the handler whether OnCreate or Build added it.
        if (FireButton != null) FireButton.ClickEvent -= OnFire;
    }

    private void OnFire()
    {
        Clicks++;
        if (ClickCounter != null) ClickCounter.Text = Clicks == 1 ? "1 click" : $"{Clicks} clicks";
        if (HealthFill != null)
        {
            // Each click takes a tenth off the bar. From Build's 0.7 the sixth click leaves about
            // 0.1, and the seventh would leave about zero, so the bar refills to 1.
            float hp = HealthFill.FillAmount - 0.1f;
            // Repeated subtraction of 0.1 may leave a tiny remainder instead of exact zero, so the
            // test uses half a step as its limit.
            if (hp < 0.05f) hp = 1f;
            HealthFill.FillAmount = hp;
            if (HealthText != null) HealthText.Text = $"HP {MathF.Round(hp * 100f).ToString(CultureInfo.InvariantCulture)} / 100";
        }
    }

    protected override void OnUpdate()
    {
        if (VolumeSlider != null && VolumeText != null)
        {
            // Compared as a whole percentage, so a drag too small to change the printed number
            // makes no new string.
            int v = (int)MathF.Round(VolumeSlider.NormalizedValue * 100f);
            if (v != _shownVolume)
            {
                _shownVolume = v;
                VolumeText.Text = $"Volume {v}%";
            }
        }
        if (Dial != null)
        {
            // The remainder gives the position within the current turn, from 0 up to 1: with a
            // period of 4, an elapsed time of 5 gives 0.25. It comes from the runtime's clock and
            // not from a running sum, so frame steps add no drift.
            float t = (float)(Node.OwnerRuntime!.Time.Elapsed % DialPeriod) / DialPeriod;
            Dial.FillAmount = t;
            // The cast cuts off the fraction, so 0.259 shows as 25%.
            int pct = (int)(t * 100f);
            if (DialText != null && pct != _shownDial)
            {
                _shownDial = pct;
                // The percentage is the index into the ready-made texts; the clamp keeps it inside
                // their 101 entries.
                DialText.Text = Percents[Math.Clamp(pct, 0, 100)];
            }
        }
        if (Reticle != null)
            Reticle.Node.LocalEulerAngles = new Vec3(0f, 0f, (float)(Node.OwnerRuntime!.Time.Elapsed * ReticleSpin % 360.0));
        if (StickReadout != null)
        {
            // State is read by name from VirtualStick, not from the joystick and button fields, so
            // these names must match the ones the controls are built with.
            var axis = new Vec2(VirtualStick.GetAxis("Horizontal"), VirtualStick.GetAxis("Vertical"));
            bool attack = VirtualStick.GetButton("Attack"), grenade = VirtualStick.GetButton("Grenade");
            if (!_readoutShown || axis != _shownAxis || attack != _shownAttack || grenade != _shownGrenade)
            {
                _readoutShown = true;
                _shownAxis = axis;
                _shownAttack = attack;
                _shownGrenade = grenade;
                // The invariant culture keeps a dot as the decimal mark. The three format sections
                // are for positive, negative and zero values, and the space before zero stands
                // where a sign would be, as in "+0.50" and " 0.00".
                StickReadout.Text = string.Create(CultureInfo.InvariantCulture,
                    $"Stick {axis.X:+0.00;-0.00; 0.00}  {axis.Y:+0.00;-0.00; 0.00}\nAttack {(attack ? "HELD" : "up")}   Grenade {(grenade ? "HELD" : "up")}");
            }
        }
    }

    /// <summary>Builds the sandbox UI as a canvas under <paramref name="parent"/> (or at the root).</summary>
    public static SandboxUi Build(SceneNode? parent)
    {
        var canvas = UiBuild.Canvas(parent, "Sandbox UI", sortOrder: 10);
        var root = canvas.Node;
        // The component is added before any widget exists, so its fields are filled in one by one
        // below.
        var ui = root.AddComponent<SandboxUi>();

        // title banner
        var banner = UiBuild.Image(root, "Banner", UiBuild.Top, UiBuild.Top, new Vec2(0f, -48f), new Vec2(984f, 220f), UiPalette.Panel, UiShape.Rounded, 40f);
        banner.OutlineWidth = 3f;
        banner.OutlineColour = UiPalette.PanelEdge;
        var title = UiBuild.Text(banner.Node, "Title", "UI SANDBOX", 76f, UiPalette.Text, bold: true);
        title.Node.GetComponent<UiRect>()!.Stretch(40f, 88f, 40f, 24f);
        title.ShadowOffset = new Vec2(0f, -4f);
        var subtitle = UiBuild.Text(banner.Node, "Subtitle", "Tap and drag the controls, or use Space, G and W A S D", 34f, UiPalette.TextDim);
        // The vertical insets fit together: in the banner's height of 220 they leave 108 for the
        // title and 64 for this line, meeting at 88. Change one and the other must follow.
        subtitle.Node.GetComponent<UiRect>()!.Stretch(40f, 24f, 40f, 132f);

        // coin and mission pills
        var coins = UiBuild.Image(root, "Coins", UiBuild.TopLeft, UiBuild.TopLeft, new Vec2(48f, -300f), new Vec2(300f, 96f), UiPalette.Panel, UiShape.Rounded, 48f);
        UiBuild.Image(coins.Node, "Coin", UiBuild.Left, UiBuild.Left, new Vec2(14f, 0f), new Vec2(68f, 68f), UiPalette.Gold, UiShape.Circle)
            .OutlineWidth = 6f;
        var coinText = UiBuild.Text(coins.Node, "Count", "12.5k", 48f, UiPalette.Text, UiTextAlign.Left, bold: true);
        // The inset of 100 keeps the number clear of the coin, which starts at 14 and is 68 wide.
        coinText.Node.GetComponent<UiRect>()!.Stretch(100f, 0f, 20f, 0f);
        var mission = UiBuild.Image(root, "Mission", UiBuild.TopRight, UiBuild.TopRight, new Vec2(-48f, -300f), new Vec2(330f, 96f), UiPalette.Panel, UiShape.Rounded, 48f);
        UiBuild.Text(mission.Node, "Label", "MISSION 3", 44f, UiPalette.Text, bold: true);

        // hit-point bar
        var hpLabel = UiBuild.Text(UiBuild.Rect(root, "Health Label", UiBuild.Top, UiBuild.Top, new Vec2(0f, -420f), new Vec2(900f, 60f)).Node,
            "Text", "HP 70 / 100", 40f, UiPalette.Text, UiTextAlign.Left, bold: true);
        ui.HealthText = hpLabel;
        // The 0.7 has to agree with the "HP 70 / 100" above, because the label is not rewritten
        // until the first click.
        ui.HealthFill = UiBuild.Bar(root, "Health Bar", UiBuild.Top, UiBuild.Top, new Vec2(0f, -486f), new Vec2(900f, 64f), UiPalette.Health, 0.7f);

        // the widget card
        var card = UiBuild.Image(root, "Card", UiBuild.Top, UiBuild.Top, new Vec2(0f, -600f), new Vec2(900f, 600f), UiPalette.Panel, UiShape.Rounded, 44f);
        card.OutlineWidth = 3f;
        card.OutlineColour = UiPalette.PanelEdge;
        var cn = card.Node;
        ui.FireButton = UiBuild.Button(cn, "Fire Button", "PRESS ME", UiBuild.TopLeft, UiBuild.TopLeft, new Vec2(48f, -48f), new Vec2(420f, 132f), UiPalette.Primary);
        ui.ClickCounter = UiBuild.Text(UiBuild.Rect(cn, "Clicks", UiBuild.TopLeft, UiBuild.TopLeft, new Vec2(48f, -196f), new Vec2(420f, 64f)).Node,
            "Text", "no clicks yet", 38f, UiPalette.TextDim);

        var dialBack = UiBuild.Image(cn, "Dial Back", UiBuild.TopRight, UiBuild.TopRight, new Vec2(-72f, -40f), new Vec2(240f, 240f), UiPalette.Track, UiShape.Circle);
        ui.Dial = UiBuild.Image(dialBack.Node, "Dial", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(240f, 240f), UiPalette.Attack, UiShape.Circle);
        ui.Dial.FillMethod = UiFillMethod.Radial;
        // This amount and the "65%" text below only fill the dial until the first update replaces
        // both.
        ui.Dial.FillAmount = 0.65f;
        ui.Dial.RaycastTarget = false;
        // A disc of 176 centred on one of 240 leaves a ring 32 wide, which turns the filled circle
        // into a dial.
        var dialHole = UiBuild.Image(dialBack.Node, "Hole", UiBuild.Center, UiBuild.Center, Vec2.Zero, new Vec2(176f, 176f), Rgba.Hex("#141d2c"), UiShape.Circle);
        dialHole.RaycastTarget = false;
        ui.DialText = UiBuild.Text(dialHole.Node, "Text", "65%", 52f, UiPalette.Text, bold: true);

        ui.VolumeText = UiBuild.Text(UiBuild.Rect(cn, "Volume Label", UiBuild.Top, UiBuild.Top, new Vec2(0f, -316f), new Vec2(804f, 60f)).Node,
            "Text", "Volume 50%", 40f, UiPalette.Text, UiTextAlign.Left);
        ui.VolumeSlider = UiBuild.Slider(cn, "Volume Slider", UiBuild.Top, UiBuild.Top, new Vec2(0f, -404f), new Vec2(780f, 36f), UiPalette.Primary);
        // Matches the "Volume 50%" label made above; OnUpdate takes over from there.
        ui.VolumeSlider.Value = 0.5f;

        var note = UiBuild.Text(UiBuild.Rect(cn, "Note", UiBuild.Bottom, UiBuild.Bottom, new Vec2(0f, 28f), new Vec2(804f, 100f)).Node, "Text",
            "Text wraps inside its rect, keeps its alignment and stays sharp at every window size.", 32f, UiPalette.TextDim);
        note.LineSpacing = 1.2f;

        // a turning sprite: the aiming reticle
        ui.Reticle = UiBuild.Image(root, "Reticle", UiBuild.Bottom, UiBuild.Center, new Vec2(330f, 600f), new Vec2(140f, 140f), Rgba.Hex("#ffffffe0"), UiShape.Rectangle);
        ui.Reticle.BuiltInSprite = UiBuiltInSprite.Reticle;
        ui.Reticle.RaycastTarget = false;

        // the on-screen stick layer
        ui.StickReadout = UiBuild.Text(UiBuild.Rect(root, "Stick Readout", UiBuild.Bottom, UiBuild.Bottom, new Vec2(-110f, 530f), new Vec2(640f, 120f)).Node,
            "Text", "", 38f, UiPalette.Text);
        ui.StickReadout.ShadowOffset = new Vec2(0f, -3f);
        ui.Joystick = UiBuild.Joystick(root, "Stick", UiBuild.BottomLeft, UiBuild.BottomLeft, new Vec2(70f, 110f), 380f);
        // "Attack" and "Grenade" are the names OnUpdate asks VirtualStick for, so rename them in
        // both places together.
        ui.AttackButton = UiBuild.StickButton(root, "Attack", "Attack", "FIRE", UiBuild.BottomRight, UiBuild.BottomRight, new Vec2(-70f, 110f), 300f, UiPalette.Attack);
        ui.GrenadeButton = UiBuild.StickButton(root, "Grenade", "Grenade", "NADE", UiBuild.BottomRight, UiBuild.BottomRight, new Vec2(-400f, 140f), 190f, UiPalette.Grenade);

        ui.FireButton.ClickEvent += ui.OnFire;   // OnCreate ran before the button existed
        return ui;
    }
}
