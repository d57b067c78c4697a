/*
 * Carries one animated value between a scene object and a plain Vector4, so positions, rotations,
 * colours and single numbers can pass through the same code. A slot pairs a property with its node
 * and, for properties that live on a component, the component that FindComponent looks up. Check
 * IsBound first, because Read and Write cast the component without testing it for null. The slot
 * keeps no value of its own: Read takes what the scene holds at that moment and Write replaces it.
 */
namespace Bulwark.Engine;

/// <summary>One animated value bound to its node or component: reads the rest value, writes the pose.</summary>
internal readonly struct AnimationSlot
{
    public readonly AnimatedProperty Property;
    public readonly SceneNode Node;
    public readonly SceneComponent? Component;

    public AnimationSlot(AnimatedProperty property, SceneNode node, SceneComponent? component)
    {
        Property = property;
        Node = node;
        Component = component;
    }

    /// <summary>
    /// Tests only that a needed component is present, not that it has the right type; a mismatched
    /// one passes here and fails at the cast in Read or Write.
    /// </summary>
    public bool IsBound => !NeedsComponent(Property) || Component != null;

    /// <summary>
    /// Relies on the order of the enum: values before GroupAlpha count as living on the node
    /// itself, and GroupAlpha and those after it on a component. A node property declared after
    /// GroupAlpha would never be bound without a component.
    /// </summary>
    public static bool NeedsComponent(AnimatedProperty p) => p >= AnimatedProperty.GroupAlpha;

    /// <summary>The component a property lives on, as the node has it.</summary>
    public static SceneComponent? FindComponent(SceneNode node, AnimatedProperty p) => p switch
    {
        AnimatedProperty.GroupAlpha => node.GetComponent<UiGroup>(),
        AnimatedProperty.RectPosition or AnimatedProperty.RectSize => node.GetComponent<UiRect>(),
        AnimatedProperty.ImageColour or AnimatedProperty.ImageFill => node.GetComponent<UiImage>(),
        AnimatedProperty.TextColour => node.GetComponent<UiText>(),
        AnimatedProperty.LightIntensity => node.GetComponent<PointLight>(),
        _ => null,
    };

    /// <summary>
    /// Must name the same type as FindComponent for each property; null means the property needs no
    /// component.
    /// </summary>
    public static Type? ComponentType(AnimatedProperty p) => p switch
    {
        AnimatedProperty.GroupAlpha => typeof(UiGroup),
        AnimatedProperty.RectPosition or AnimatedProperty.RectSize => typeof(UiRect),
        AnimatedProperty.ImageColour or AnimatedProperty.ImageFill => typeof(UiImage),
        AnimatedProperty.TextColour => typeof(UiText),
        AnimatedProperty.LightIntensity => typeof(PointLight),
        _ => null,
    };

    /// <summary>
    /// Lanes a property doesn't use are zero, so a fill amount of 0.3 reads as (0.3, 0, 0, 0).
    /// </summary>
    public Vector4 Read()
    {
        switch (Property)
        {
            case AnimatedProperty.Position: { var v = Node.LocalPosition; return new Vector4(v, 0f); }
            case AnimatedProperty.Rotation: { var q = Node.LocalRotation; return new Vector4(q.X, q.Y, q.Z, q.W); }
            case AnimatedProperty.Scale: { var v = Node.LocalScale; return new Vector4(v, 0f); }
            case AnimatedProperty.Active: return new Vector4(Node.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
            case AnimatedProperty.GroupAlpha: return new Vector4(((UiGroup)Component!).Alpha, 0f, 0f, 0f);
            case AnimatedProperty.RectPosition: { var v = ((UiRect)Component!).Position; return new Vector4(v.X, v.Y, 0f, 0f); }
            case AnimatedProperty.RectSize: { var v = ((UiRect)Component!).Size; return new Vector4(v.X, v.Y, 0f, 0f); }
            case AnimatedProperty.ImageColour: return FromRgba(((UiImage)Component!).Colour);
            case AnimatedProperty.ImageFill: return new Vector4(((UiImage)Component!).FillAmount, 0f, 0f, 0f);
            case AnimatedProperty.TextColour: return FromRgba(((UiText)Component!).Colour);
            case AnimatedProperty.LightIntensity: return new Vector4(((PointLight)Component!).Intensity, 0f, 0f, 0f);
            default: return default;
        }
    }

    /// <summary>
    /// Uses the same lanes as Read, so a value read and written back lands in the same fields. A
    /// property without a case is ignored.
    /// </summary>
    public void Write(Vector4 v)
    {
        switch (Property)
        {
            case AnimatedProperty.Position:
                Node.LocalPosition = new Vec3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Rotation:
                // The lanes aren't normalised here, so a rotation shortened by averaging reaches
                // the node at that length.
                Node.LocalRotation = new Quat(v.X, v.Y, v.Z, v.W);
                break;
            case AnimatedProperty.Scale:
                Node.LocalScale = new Vec3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Active:
                // A blend can leave a fraction between off (0) and on (1): 0.5 switches the node
                // on, 0.49 switches it off.
                Node.SetActive(v.X >= 0.5f);
                break;
            case AnimatedProperty.GroupAlpha:
                ((UiGroup)Component!).Alpha = v.X;
                break;
            case AnimatedProperty.RectPosition:
                ((UiRect)Component!).Position = new Vec2(v.X, v.Y);
                break;
            case AnimatedProperty.RectSize:
                ((UiRect)Component!).Size = new Vec2(v.X, v.Y);
                break;
            case AnimatedProperty.ImageColour:
                ((UiImage)Component!).Colour = ToRgba(v);
                break;
            case AnimatedProperty.ImageFill:
                ((UiImage)Component!).FillAmount = v.X;
                break;
            case AnimatedProperty.TextColour:
                ((UiText)Component!).Colour = ToRgba(v);
                break;
            // Negative results are raised to zero, so −0.2 writes 0; the other cases write their
            // numbers unclamped.
            case AnimatedProperty.LightIntensity:
                ((PointLight)Component!).Intensity = MathF.Max(0f, v.X);
                break;
        }
    }

    private static Vector4 FromRgba(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Keeps the lane order of FromRgba; changing one alone would swap colour channels on write.
    /// </summary>
    private static Rgba ToRgba(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
