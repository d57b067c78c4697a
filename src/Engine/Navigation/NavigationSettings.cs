namespace Bulwark.Engine;

/// <summary>How the navigation mesh is baked and how agents avoid each other, from "Settings/NavigationSettings".</summary>
public sealed class NavigationSettings : DataAsset
{
    public const string ResourcePathDefault = "Settings/NavigationSettings";

    /// <summary>Layers whose static box colliders are walked on (their top faces).</summary>
    public List<string> WalkableLayers = new() { "Ground", "Floor" };

    /// <summary>Layers whose static colliders are kept clear of.</summary>
    public List<string> ObstacleLayers = new() { "Default", "Obstacle", "Wall" };

    /// <summary>Obstacles are grown by this much, so an agent's centre on the mesh keeps its body clear.</summary>
    public float AgentRadius = 0.4f;

    /// <summary>Obstacles lower than the surface plus the step height, or higher than the surface plus this, do not block.</summary>
    public float AgentHeight = 1.8f;

    /// <summary>Height an agent steps up or down between surfaces; obstacles no taller than this do not block.</summary>
    public float StepHeight = 0.3f;

    /// <summary>Steepest walkable face, in degrees.</summary>
    public float MaxSlope = 40f;

    /// <summary>How far ahead, in seconds, agents keep clear of each other.</summary>
    public float AvoidanceTimeHorizon = 1.5f;

    /// <summary>Agents farther apart than this (metres, beyond their radii) do not consider each other.</summary>
    public float AvoidanceRange = 6f;

    /// <summary>Most neighbours one agent considers, nearest first.</summary>
    public int MaxNeighbours = 10;

    protected internal override void OnLoaded()
    {
        Check(AgentRadius, 0f, nameof(AgentRadius));
        Check(AgentHeight, 0f, nameof(AgentHeight));
        Check(StepHeight, 0f, nameof(StepHeight));
        Check(MaxSlope, 0f, nameof(MaxSlope));
        if (MaxSlope >= 90f) throw new ContentException("must be below 90 degrees", field: nameof(MaxSlope));
        Check(AvoidanceTimeHorizon, 0.01f, nameof(AvoidanceTimeHorizon));
        Check(AvoidanceRange, 0f, nameof(AvoidanceRange));
        if (MaxNeighbours < 0) throw new ContentException("must be 0 or more", field: nameof(MaxNeighbours));
    }

    private static void Check(float value, float min, string field)
    {
        if (!float.IsFinite(value) || value < min) throw new ContentException($"must be a number of {min} or more", field: field);
    }
}
