namespace CodeBase.Utils;

/// <summary>How a follower closes the gap to its target; one mode governs both position and rotation.</summary>
public enum FollowMode
{
    LERP = 0,
    SLERP = 1,
    SLERPUNCLAMPED = 2,
    MOVETOWARDS = 3,
}
