/*
 * Parses fixed hex strings once, when the type is initialised, into shared read-only colours that
 * UI code can use without parsing again.
 */
namespace Bulwark.Engine;

/// <summary>The game's UI colours: dark glassy panels, white type, warm accents for the fight controls.</summary>
public static class UiPalette
{
    public static readonly Rgba Panel = Rgba.Hex("#0e1522e6");
    public static readonly Rgba PanelEdge = Rgba.Hex("#ffffff24");
    public static readonly Rgba Track = Rgba.Hex("#00000070");
    public static readonly Rgba Text = Rgba.Hex("#f4f7fb");
    public static readonly Rgba TextDim = Rgba.Hex("#a7b3c6");
    public static readonly Rgba Primary = Rgba.Hex("#2d8cff");
    public static readonly Rgba Attack = Rgba.Hex("#ff6a1f");
    public static readonly Rgba Grenade = Rgba.Hex("#35c46d");
    public static readonly Rgba Health = Rgba.Hex("#ff3d4f");
    public static readonly Rgba Gold = Rgba.Hex("#ffc53a");
    /// <summary>
    /// The last hex pair is alpha: 0x59 is 89, and 89 / 255 is about 0.35, matching the default
    /// ShadowColour of UiImage.
    /// </summary>
    public static readonly Rgba Shadow = Rgba.Hex("#00000059");
}
