namespace Bulwark.Engine;

/// <summary>Layer names and the layer collision matrix, from "Settings/PhysicsSettings".</summary>
public sealed class PhysicsSettings : DataAsset
{
    public const string ResourcePathDefault = "Settings/PhysicsSettings";

    /// <summary>Layer names by index (0..31); empty entries leave a layer unnamed.</summary>
    public List<string> Layers = new();

    /// <summary>Pairs of layer names whose colliders pass through each other.</summary>
    public List<LayerPair> IgnoreCollisions = new();

    public Vec3 Gravity = new(0f, -9.81f, 0f);
}

/// <summary>Two layers, by name.</summary>
public sealed class LayerPair
{
    public string A = "";
    public string B = "";
}
