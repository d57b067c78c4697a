using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// GL calls rlgl does not wrap: a depth texture that compares with linear filtering, so a shadow lookup
/// returns the filtered share of the four nearest texels that pass, and a depth copy between framebuffers.
/// </summary>
internal static class GlDepthCompare
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_MIN_FILTER = 0x2801;
    private const int GL_TEXTURE_MAG_FILTER = 0x2800;
    private const int GL_LINEAR = 0x2601;
    private const int GL_TEXTURE_COMPARE_MODE = 0x884C;
    private const int GL_TEXTURE_COMPARE_FUNC = 0x884D;
    private const int GL_COMPARE_REF_TO_TEXTURE = 0x884E;
    private const int GL_LEQUAL = 0x0203;

    private const int GL_READ_FRAMEBUFFER = 0x8CA8;
    private const int GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;
    private const int GL_NEAREST = 0x2600;

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void TexParameteri(int target, int name, int value);

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, int filter);

    /// <summary>Copies the depth of one framebuffer into another of the same size.</summary>
    public static void CopyDepth(uint fromFramebuffer, uint toFramebuffer, int size)
    {
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, fromFramebuffer);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, toFramebuffer);
        BlitFramebuffer(0, 0, size, size, 0, 0, size, size, GL_DEPTH_BUFFER_BIT, GL_NEAREST);
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, 0);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
    }

    public static void Enable(uint texture)
    {
        Rlgl.EnableTexture(texture);
        TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
        TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE);
        TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL);
        Rlgl.DisableTexture();
    }
}
