namespace Bulwark.App.Autoplay;

/// <summary>
/// How well the autoplay bot plays: the reactions, the hand and the judgement of a person. Every time is in
/// real seconds, as a person's is; slow motion slows the game, not the player.
/// </summary>
public sealed record BotSkill
{
    /// <summary>Fastest and slowest reaction to something new: a popup, a target, a wound.</summary>
    public float ReactionMin { get; init; } = 0.3f;

    public float ReactionMax { get; init; } = 0.65f;

    /// <summary>Spread of the point aimed at around the one meant, in radians as seen from the camera.</summary>
    public float AimError { get; init; } = 0.004f;

    /// <summary>Seconds between the drifts of that point.</summary>
    public float AimWander { get; init; } = 0.8f;

    /// <summary>Share of the remaining distance to the target the hand closes each frame (at 60 frames a second).</summary>
    public float HandGain { get; init; } = 0.22f;

    /// <summary>Fastest drag, in screen heights per second.</summary>
    public float HandSpeed { get; init; } = 1.1f;

    /// <summary>Lets go of the attack button while the gun recharges, to duck behind cover between bursts.</summary>
    public bool DuckToReload { get; init; } = true;

    /// <summary>
    /// A target further than this share of the screen's height from the middle of the view is first brought
    /// closer with a drag on the bare screen, from cover, before the attack button is pressed; 0 never does.
    /// </summary>
    public float LookFirst { get; init; } = 0.08f;

    /// <summary>Aims only at enemies it can see (or saw within <see cref="Memory"/> seconds); otherwise at any, as an aimbot would.</summary>
    public bool OnlyVisible { get; init; } = true;

    /// <summary>Seconds it keeps in mind where it last saw an enemy, ducked behind cover or not.</summary>
    public float Memory { get; init; } = 4f;

    /// <summary>Chance of going for the head rather than the chest, drawn per target.</summary>
    public float HeadAim { get; init; } = 0.2f;

    /// <summary>Share of the hit points below which it stops aiming to recover, and above which it fights on.</summary>
    public float DuckBelow { get; init; } = 0.5f;

    public float StandAbove { get; init; } = 0.9f;

    /// <summary>Longest stay behind cover before it fights on however hurt.</summary>
    public float DuckAtMost { get; init; } = 12f;

    /// <summary>Enemies seen within <see cref="GrenadeRadius"/> metres of one of them that make a grenade worth it.</summary>
    public int GrenadeGroup { get; init; } = 2;

    public float GrenadeRadius { get; init; } = 5f;

    /// <summary>Seconds between grenades.</summary>
    public float GrenadeInterval { get; init; } = 6f;

    /// <summary>A decent first-time player: the default, and the designers' measure of difficulty.</summary>
    public static readonly BotSkill FirstTimer = new();

    /// <summary>A practised player: quick and steady, for soaks that want short runs.</summary>
    public static readonly BotSkill Sharp = new()
    {
        ReactionMin = 0.1f,
        ReactionMax = 0.18f,
        AimError = 0.0015f,
        HandGain = 0.35f,
        HandSpeed = 2.2f,
        HeadAim = 0.5f,
        GrenadeGroup = 1,
        GrenadeInterval = 3f,
    };

    /// <summary>The skill of a --bot-skill name, or null for a name that is not one.</summary>
    public static BotSkill? Named(string name) => name switch
    {
        "first-timer" => FirstTimer,
        "sharp" => Sharp,
        _ => null,
    };
}
