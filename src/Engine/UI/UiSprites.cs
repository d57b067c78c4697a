namespace Bulwark.Engine;

/// <summary>The pictures our code makes, for content to name on an image.</summary>
public enum UiBuiltInSprite
{
    None,
    Reticle,
    Glow,
    Vignette,
}

/// <summary>
/// Pictures the UI draws, made by our code once per process: an aiming reticle, a soft round glow and a
/// screen-edge vignette. <see cref="Register"/> makes them loadable by resources path ("UI/Sprites/...").
/// </summary>
public static class UiSprites
{
    private static readonly Lazy<UiSprite> s_reticle = new(() => UiSprite.Generate("Reticle", 128, 128, ShadeReticle));
    private static readonly Lazy<UiSprite> s_glow = new(() => UiSprite.Generate("Glow", 128, 128, ShadeGlow));
    private static readonly Lazy<UiSprite> s_vignette = new(() => UiSprite.Generate("Vignette", 256, 256, ShadeVignette));

    /// <summary>A white ring with four ticks and a centre dot, soft-edged.</summary>
    public static UiSprite Reticle => s_reticle.Value;

    /// <summary>White, opaque at the centre and fading to nothing at the rim.</summary>
    public static UiSprite Glow => s_glow.Value;

    /// <summary>Clear in the middle, white toward the edges: tint it and stretch it over the screen.</summary>
    public static UiSprite Vignette => s_vignette.Value;

    public static UiSprite? Get(UiBuiltInSprite which) => which switch
    {
        UiBuiltInSprite.Reticle => Reticle,
        UiBuiltInSprite.Glow => Glow,
        UiBuiltInSprite.Vignette => Vignette,
        _ => null,
    };

    public static void Register(ResourceStore resources)
    {
        resources.Register("UI/Sprites/Reticle", Reticle);
        resources.Register("UI/Sprites/Glow", Glow);
        resources.Register("UI/Sprites/Vignette", Vignette);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = MathUtil.Clamp01((x - e0) / (e1 - e0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Coverage of a band between two radii, with a pixel of soft edge (distances in 0..1 of the half size).</summary>
    private static float Band(float d, float inner, float outer, float soft) => Smooth(inner - soft, inner + soft, d) * (1f - Smooth(outer - soft, outer + soft, d));

    private static Rgba ShadeReticle(float u, float v)
    {
        float x = u * 2f - 1f, y = v * 2f - 1f;
        float d = MathF.Sqrt(x * x + y * y);
        const float soft = 1.5f / 64f;
        float ring = Band(d, 0.52f, 0.62f, soft);
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float tickH = Band(ax, 0.7f, 0.98f, soft) * (1f - Smooth(0.045f - soft, 0.045f + soft, ay));
        float tickV = Band(ay, 0.7f, 0.98f, soft) * (1f - Smooth(0.045f - soft, 0.045f + soft, ax));
        float dot = 1f - Smooth(0.08f - soft, 0.08f + soft, d);
        float a = MathF.Max(MathF.Max(ring, dot), MathF.Max(tickH, tickV));
        return new Rgba(1f, 1f, 1f, a);
    }

    private static Rgba ShadeGlow(float u, float v)
    {
        float x = u * 2f - 1f, y = v * 2f - 1f;
        float d = MathF.Sqrt(x * x + y * y);
        float a = 1f - Smooth(0f, 1f, d);
        return new Rgba(1f, 1f, 1f, a * a);
    }

    private static Rgba ShadeVignette(float u, float v)
    {
        float x = u * 2f - 1f, y = v * 2f - 1f;
        float d = MathF.Sqrt(x * x + y * y) / MathF.Sqrt(2f);
        return new Rgba(1f, 1f, 1f, Smooth(0.45f, 1f, d));
    }
}
