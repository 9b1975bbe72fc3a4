/*
 * Makes, copies, resolves and frees the GL objects behind the device's render textures.
 * OnCreateTexture builds a sampled texture with its framebuffer, plus a multisampled surface and
 * depth where asked for, and stores them as the texture's device data, which the other methods
 * look up. OnCopyTexture resolves the source first, then blits for equal sizes, draws the built-in
 * scaling program for different ones, or draws with the caller's material. Drawing into a
 * multisampled texture reaches its sampled texture only through Resolve, so it must run before the
 * texture is read. The scaling program and its sampler are made at the first scaled copy and live
 * until the device is disposed.
 */
using Raylib_cs;
using Silk.NET.OpenGL;
using Velkorin.Engine.Gpu;

namespace Velkorin.Desktop.Gpu;

/// <summary>Render textures and copies between them.</summary>
public sealed partial class GlGpuDevice
{
    // A copy between textures of different sizes draws one triangle over the destination that samples the source with
    // the blit's filter, instead of a scaling blit: Mesa's llvmpipe builds its blitter's programs at the first scaling
    // blit, about 100 ms inside the load of the first level with fog, and this small program costs a few. Each pixel
    // centre of the destination samples the source where the blit would, with linear filtering and clamped edges.
    private const string ScaledCopyVertexSource = """
        #version 330 core
        out vec2 uv;
        void main()
        {
            vec2 corner = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            uv = corner;
            gl_Position = vec4(corner * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The vertex stage turns vertex IDs 0, 1 and 2 into corners (0,0), (2,0) and (0,2), placed at
    /// (-1,-1), (3,-1) and (-1,3). Clipping leaves exactly the viewport, over which uv runs from 0
    /// to 1.
    /// </summary>
    private const string ScaledCopyFragmentSource = """
        #version 330 core
        in vec2 uv;
        uniform sampler2D source;
        out vec4 color;
        void main()
        {
            color = texture(source, uv);
        }
        """;

    /// <summary>
    /// Set only while OnCopyTexture feeds a material's uniforms, where BuiltInValue hands it out as
    /// the source texture. While it is null, that uniform gets no texture.
    /// </summary>
    private GpuTexture? _copySource;
    /// <summary>
    /// Null until the first scaled copy. It also tells whether the sampler below exists, since both
    /// are made and deleted together.
    /// </summary>
    private GlProgram? _scaledCopy;
    private uint _linearSampler;

    /// <summary>
    /// The texture as a raylib render target, so the window can draw into it with BeginTextureMode (into the
    /// multisampled surface when it has samples). The device still owns it: never unload it through raylib.
    /// </summary>
    public RenderTexture2D AsRaylibTarget(GpuTexture texture)
    {
        Check(texture);
        var objects = (GlTextureObjects)DeviceDataOf(texture)!;
        var format = texture.Description.Format switch
        {
            GpuColorFormat.R8 => Raylib_cs.PixelFormat.UncompressedGrayscale,
            GpuColorFormat.Rgba16Float => Raylib_cs.PixelFormat.UncompressedR16G16B16A16,
            _ => Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };
        // Drawing goes to the framebuffer, but the texture named here is the single-sample one, so
        // with samples it shows new drawing only after a Resolve. The depth id names a
        // renderbuffer, which cannot be sampled as a texture, and is 0 when no depth was asked
        // for.
        return new RenderTexture2D
        {
            Id = objects.DrawFramebuffer,
            Texture = new Texture2D { Id = objects.Texture, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format },
            Depth = new Texture2D { Id = objects.Depth, Width = texture.Width, Height = texture.Height, Mipmaps = 1 },
        };
    }

    /// <summary>The samples a texture really has: its request, capped by what the context offers.</summary>
    public int SamplesOf(GpuTexture texture)
    {
        Check(texture);
        return ((GlTextureObjects)DeviceDataOf(texture)!).Samples;
    }

    /// <inheritdoc/>
    protected override void OnCreateTexture(GpuTexture texture)
    {
        var d = texture.Description;
        var (internalFormat, format, type) = d.Format switch
        {
            GpuColorFormat.R8 => (InternalFormat.R8, Silk.NET.OpenGL.PixelFormat.Red, PixelType.UnsignedByte),
            GpuColorFormat.Rgba16Float => (InternalFormat.Rgba16f, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.HalfFloat),
            _ => (InternalFormat.Rgba8, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte),
        };
        // Nearest and linear have the same values for minifying and magnifying, so one number
        // serves both parameters below.
        var filter = d.Filter == GpuTextureFilter.Point ? (int)TextureMinFilter.Nearest : (int)TextureMinFilter.Linear;
        // A request for 8 samples where GL offers 4 gives 4. A result of 1 or less means no
        // multisampled surface is made.
        var samples = Math.Min(d.Samples, Math.Max(1, _gl.GetInteger(GLEnum.MaxSamples)));

        // The context is shared with raylib, so the bindings changed here are put back before
        // returning. The read framebuffer is not touched.
        var previousTexture = _gl.GetInteger(GetPName.TextureBinding2D);
        var previousFramebuffer = _gl.GetInteger(GetPName.DrawFramebufferBinding);
        var tex = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, tex);
        unsafe
        {
            // The null pointer allocates storage without filling it: the contents are undefined
            // until something is drawn or copied in.
            _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)d.Width, (uint)d.Height, 0, format, type, null);
        }

        // GL's default minifying filter expects mipmaps. Only level 0 exists here, so without this
        // line the texture would be incomplete and could not be sampled.
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, filter);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, filter);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        _gl.BindTexture(TextureTarget.Texture2D, (uint)previousTexture);

        var framebuffer = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, framebuffer);
        _gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, tex, 0);
        // The check applies to the framebuffer bound now, so it has to come before the
        // multisampled one takes its place.
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.DrawFramebuffer);

        uint multisampleFramebuffer = 0;
        uint multisampleColor = 0;
        if (samples > 1)
        {
            multisampleFramebuffer = _gl.GenFramebuffer();
            _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, multisampleFramebuffer);
            multisampleColor = Renderbuffer(internalFormat, samples, d.Width, d.Height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, multisampleColor);
        }

        // Depth belongs where drawing happens: the multisampled surface when there is one.
        uint depth = 0;
        if (d.DepthBits > 0)
        {
            var depthFormat = d.DepthBits switch
            {
                16 => InternalFormat.DepthComponent16,
                24 => InternalFormat.DepthComponent24,
                _ => InternalFormat.DepthComponent32f,
            };
            // Uses the same sample count as the colour, because a framebuffer whose attachments
            // differ in samples is incomplete.
            depth = Renderbuffer(depthFormat, samples, d.Width, d.Height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, depth);
        }

        if (status == GLEnum.FramebufferComplete)
        {
            // Checks whichever framebuffer is bound last: the multisampled one, or the first one
            // again now that depth may be attached. An earlier failure is kept rather than
            // overwritten.
            status = _gl.CheckFramebufferStatus(FramebufferTarget.DrawFramebuffer);
        }

        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)previousFramebuffer);
        // Stored before the status is judged, so that DeleteTexture can find and free the objects
        // when creation fails.
        SetDeviceData(texture, new GlTextureObjects
        {
            Texture = tex,
            Framebuffer = framebuffer,
            Depth = depth,
            MultisampleFramebuffer = multisampleFramebuffer,
            MultisampleColor = multisampleColor,
            Samples = samples,
            Width = d.Width,
            Height = d.Height,
        });
        if (status != GLEnum.FramebufferComplete)
        {
            DeleteTexture(texture);
            throw new InvalidOperationException($"The render texture {texture} is not usable here ({status}).");
        }
    }

    /// <inheritdoc/>
    protected override void OnCopyTexture(GpuTexture source, GpuTexture destination, GpuMaterial? material)
    {
        var from = (GlTextureObjects)DeviceDataOf(source)!;
        var to = (GlTextureObjects)DeviceDataOf(destination)!;
        var state = GlStateSnapshot.Take(_gl);
        // From here on the source's single-sample framebuffer and texture hold its current
        // picture, whichever branch reads them.
        Resolve(from);
        if (material is null && source.Width == destination.Width && source.Height == destination.Height)
        {
            _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, from.Framebuffer);
            _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.Framebuffer);
            _gl.BlitFramebuffer(
                0, 0, source.Width, source.Height, 0, 0, destination.Width, destination.Height,
                ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        }
        else if (material is null)
        {
            DrawScaledCopy(from, to);
        }
        else
        {
            var program = (GlProgram)DeviceDataOf(material)!;
            // Binding the destination before the uniforms are fed works because Resolve, which
            // runs for each texture fed, puts the framebuffer bindings back.
            BeginCopyDraw(to, program);
            _copySource = source;
            try
            {
                FeedUniforms(program, ParametersOf(material));
                BindStorageBlocks(program, ParametersOf(material));
            }
            finally
            {
                // Cleared even when feeding throws, so no later draw takes this texture as its
                // source.
                _copySource = null;
            }

            _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        }

        if (to.MultisampleFramebuffer != 0)
        {
            // Every sample takes the copied picture, so the next resolve gives it back unchanged.
            _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, to.Framebuffer);
            _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.MultisampleFramebuffer);
            _gl.BlitFramebuffer(
                0, 0, destination.Width, destination.Height, 0, 0, destination.Width, destination.Height,
                ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        }

        state.Restore(_gl);
    }

    private void DrawScaledCopy(GlTextureObjects from, GlTextureObjects to)
    {
        if (_scaledCopy is null)
        {
            _scaledCopy = GlProgram.Draw(_gl, "Scaled copy", ScaledCopyVertexSource, ScaledCopyFragmentSource);
            // A bound sampler object overrides the texture's own filter, so a point-filtered
            // source is still scaled linearly and its parameters stay as they were.
            _linearSampler = _gl.GenSampler();
            _gl.SamplerParameter(_linearSampler, SamplerParameterI.MinFilter, (int)TextureMinFilter.Linear);
            _gl.SamplerParameter(_linearSampler, SamplerParameterI.MagFilter, (int)TextureMagFilter.Linear);
            _gl.SamplerParameter(_linearSampler, SamplerParameterI.WrapS, (int)GLEnum.ClampToEdge);
            _gl.SamplerParameter(_linearSampler, SamplerParameterI.WrapT, (int)GLEnum.ClampToEdge);
        }

        BeginCopyDraw(to, _scaledCopy);
        _gl.ActiveTexture(TextureUnit.Texture0);
        // The texture binding belongs to the active unit, so it is read only after unit 0 is
        // selected.
        var previousTexture = _gl.GetInteger(GetPName.TextureBinding2D);
        _gl.BindTexture(TextureTarget.Texture2D, from.Texture);
        _gl.BindSampler(0, _linearSampler);
        // A sampler uniform takes the unit's index, not the texture's name.
        _gl.Uniform1(_gl.GetUniformLocation(_scaledCopy.Handle, "source"), 0);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        // Left bound, the sampler would override the filter of whatever texture is drawn from unit
        // 0 next.
        _gl.BindSampler(0, 0);
        _gl.BindTexture(TextureTarget.Texture2D, (uint)previousTexture);
    }

    // A copy drawn with a program: one triangle over the whole destination, nothing tested, blended or culled.
    private void BeginCopyDraw(GlTextureObjects to, GlProgram program)
    {
        // Targets the single-sample framebuffer even when the destination has samples;
        // OnCopyTexture spreads the result to them afterwards. The state changed here is left for
        // the caller to restore.
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.Framebuffer);
        _gl.Viewport(0, 0, (uint)to.Width, (uint)to.Height);
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        _gl.BindVertexArray(_emptyVertexArray);
        _gl.UseProgram(program.Handle);
    }

    private void DeleteScaledCopy()
    {
        if (_scaledCopy is null)
        {
            return;
        }

        _gl.DeleteProgram(_scaledCopy.Handle);
        _gl.DeleteSampler(_linearSampler);
        _scaledCopy = null;
    }

    /// <summary>Brings a multisampled texture's samples into its sampled texture; keeps the framebuffer bindings.</summary>
    private void Resolve(GlTextureObjects objects)
    {
        // Without a multisampled surface, drawing lands in the texture directly and there is
        // nothing to bring over.
        if (objects.MultisampleFramebuffer == 0)
        {
            return;
        }

        // WriteUniform calls this in the middle of a draw, when the target is already bound;
        // losing that binding would send the draw into the wrong framebuffer.
        var read = _gl.GetInteger(GetPName.ReadFramebufferBinding);
        var draw = _gl.GetInteger(GetPName.DrawFramebufferBinding);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, objects.MultisampleFramebuffer);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, objects.Framebuffer);
        _gl.BlitFramebuffer(
            0, 0, objects.Width, objects.Height, 0, 0, objects.Width, objects.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)read);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)draw);
    }

    /// <summary>
    /// The caller owns the returned name and must delete it. The renderbuffer binding ends at 0
    /// rather than at its earlier value.
    /// </summary>
    private uint Renderbuffer(InternalFormat format, int samples, int width, int height)
    {
        var renderbuffer = _gl.GenRenderbuffer();
        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, renderbuffer);
        if (samples > 1)
        {
            _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, format, (uint)width, (uint)height);
        }
        else
        {
            _gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, format, (uint)width, (uint)height);
        }

        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        return renderbuffer;
    }

    private void DeleteTexture(GpuTexture texture)
    {
        // Missing device data means the objects are already gone, so a repeated call does nothing;
        // clearing the data at the end keeps that true.
        if (DeviceDataOf(texture) is not GlTextureObjects objects)
        {
            return;
        }

        _gl.DeleteFramebuffer(objects.Framebuffer);
        _gl.DeleteTexture(objects.Texture);
        if (objects.MultisampleFramebuffer != 0)
        {
            _gl.DeleteFramebuffer(objects.MultisampleFramebuffer);
            _gl.DeleteRenderbuffer(objects.MultisampleColor);
        }

        if (objects.Depth != 0)
        {
            _gl.DeleteRenderbuffer(objects.Depth);
        }

        SetDeviceData(texture, null);
    }
}
