/*
 * Saves a fixed set of GL context state and puts it back later. Take reads the values through GL
 * queries, the caller then makes its raw calls, and Restore writes the same values back. Texture
 * bindings, storage buffer bindings and the blend equation are not part of the set. Both calls
 * need the same current context.
 */
using Silk.NET.OpenGL;

namespace Velkorin.Desktop.Gpu;

/// <summary>
/// The GL state our raw calls touch, read before and written back after, so raylib's own cached state stays
/// true. A struct so taking one allocates nothing.
/// </summary>
internal struct GlStateSnapshot
{
    /// <summary>
    /// Object names are kept as the ints the queries return and cast back to uint in Restore; 0
    /// means nothing was bound.
    /// </summary>
    private int _program;
    private int _vertexArray;
    private int _indirectBuffer;
    private int _drawFramebuffer;
    private int _readFramebuffer;
    private int _activeTexture;
    private int _blendSrcRgb;
    private int _blendDstRgb;
    private int _blendSrcAlpha;
    private int _blendDstAlpha;
    private bool _cull;
    private bool _blend;
    private bool _depthTest;
    private bool _depthMask;
    private ViewportBox _viewport;

    /// <summary>The viewport when the snapshot was taken: x, y, width, height.</summary>
    public readonly (int X, int Y, int Width, int Height) Viewport => (_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);

    /// <summary>
    /// Has to run before the first raw call that changes this state. Restore only what came from
    /// here: a default instance would set an empty viewport and turn depth writes off.
    /// </summary>
    public static GlStateSnapshot Take(GL gl)
    {
        var s = default(GlStateSnapshot);
        s._program = gl.GetInteger(GetPName.CurrentProgram);
        s._vertexArray = gl.GetInteger(GetPName.VertexArrayBinding);
        s._indirectBuffer = gl.GetInteger(GLEnum.DrawIndirectBufferBinding);
        s._drawFramebuffer = gl.GetInteger(GetPName.DrawFramebufferBinding);
        s._readFramebuffer = gl.GetInteger(GetPName.ReadFramebufferBinding);
        // This is the enum value, not an index: unit 3 reads as Texture0 + 3, which is why Restore
        // can cast it directly.
        s._activeTexture = gl.GetInteger(GetPName.ActiveTexture);
        s._blendSrcRgb = gl.GetInteger(GetPName.BlendSrcRgb);
        s._blendDstRgb = gl.GetInteger(GetPName.BlendDstRgb);
        s._blendSrcAlpha = gl.GetInteger(GetPName.BlendSrcAlpha);
        s._blendDstAlpha = gl.GetInteger(GetPName.BlendDstAlpha);
        s._cull = gl.IsEnabled(EnableCap.CullFace);
        s._blend = gl.IsEnabled(EnableCap.Blend);
        s._depthTest = gl.IsEnabled(EnableCap.DepthTest);
        gl.GetBoolean(GetPName.DepthWritemask, out s._depthMask);
        Span<int> vp = stackalloc int[4];
        gl.GetInteger(GetPName.Viewport, vp);
        s._viewport = new ViewportBox(vp[0], vp[1], vp[2], vp[3]);
        return s;
    }

    public readonly void Restore(GL gl)
    {
        gl.UseProgram((uint)_program);
        gl.BindVertexArray((uint)_vertexArray);
        gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, (uint)_indirectBuffer);
        // Draw and read targets are restored separately because they may differ, and binding the
        // combined target would overwrite both.
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)_drawFramebuffer);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)_readFramebuffer);
        gl.ActiveTexture((TextureUnit)_activeTexture);
        gl.BlendFuncSeparate((BlendingFactor)_blendSrcRgb, (BlendingFactor)_blendDstRgb, (BlendingFactor)_blendSrcAlpha, (BlendingFactor)_blendDstAlpha);
        Set(gl, EnableCap.CullFace, _cull);
        Set(gl, EnableCap.Blend, _blend);
        Set(gl, EnableCap.DepthTest, _depthTest);
        gl.DepthMask(_depthMask);
        gl.Viewport(_viewport.X, _viewport.Y, (uint)_viewport.Width, (uint)_viewport.Height);
    }

    /// <summary>
    /// Both branches are needed, since the calls in between may have switched the capability either
    /// way.
    /// </summary>
    private static void Set(GL gl, EnableCap cap, bool on)
    {
        if (on)
        {
            gl.Enable(cap);
        }
        else
        {
            gl.Disable(cap);
        }
    }

    private readonly record struct ViewportBox(int X, int Y, int Width, int Height);
}
