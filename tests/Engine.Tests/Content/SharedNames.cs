/*
 * Two components share the simple name CoverUser in different namespaces.
 */
namespace Bulwark.Tests.Content.Moving
{
    public sealed class CoverUser : SceneComponent
    {
    }
}

namespace Bulwark.Tests.Content.Covers
{
    public sealed class CoverUser : SceneComponent
    {
    }
}
