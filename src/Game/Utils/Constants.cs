/*
 * Holds one compile-time float, 0.001, for use as a small threshold.
 */
namespace CodeBase.Utils;

public static class Constants
{
    public const float Epsilon = 0.001f;
}
