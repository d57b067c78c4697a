namespace CodeBase.Utils;

/// <summary>The engine step a follower acts in, and so the time step it uses.</summary>
public enum UpdateMode
{
    /// <summary>Every physics step, with the fixed step length.</summary>
    FIXEDUPDATE = 0,
    /// <summary>Every frame, with the scaled frame time.</summary>
    UPDATE = 1,
    /// <summary>After every frame's updates, with the scaled frame time.</summary>
    LATEUPDATE = 2,
}
