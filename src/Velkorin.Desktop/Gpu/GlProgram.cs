/*
 * Turns GLSL source into linked GL programs and records what has to be bound or set before they
 * run. Compute and Draw are the entry points: each compiles its stages with CompileStage, joins
 * them with Link, then hands the program to Introspect, which asks GL for the active uniforms,
 * storage blocks and vertex attributes. A stage that fails to compile or link ends in an exception
 * carrying the driver's log, so an instance only exists for a program that linked. Every step
 * needs a current GL context.
 */
using Silk.NET.OpenGL;
using Velkorin.Engine.Gpu;

namespace Velkorin.Desktop.Gpu;

/// <summary>Values the device supplies itself rather than reading them from a program, material or the globals.</summary>
internal enum GlBuiltIn
{
    /// <summary>
    /// Being the zero value, this is also what BuiltInOf gives for a name it does not list. A new
    /// member takes effect only once BuiltInOf maps a uniform name to it.
    /// </summary>
    None,
    FrameViewProjection,
    FrameCameraPosition,
    FrameCullEnabled,
    SourceTexture,
    ProjectorMatrix,
    ProjectorArea,
    ProjectorHeight,
}

/// <summary>One active uniform of a linked program, with the value it had right after linking.</summary>
internal readonly record struct GlUniform(string Name, int Location, UniformType Type, GlBuiltIn BuiltIn, int TextureUnit, GpuValue Initial);

/// <summary>One storage block of a linked program and the binding point the device gave it.</summary>
internal readonly record struct GlStorageBlock(string Name, uint Binding, string? CounterOf);

/// <summary>A linked GL program with what the device needs to feed it: its uniforms and storage blocks.</summary>
internal sealed class GlProgram
{
    /// <summary>Blocks named like this read the hidden counter of the append buffer bound under the prefix.</summary>
    public const string CounterSuffix = "_Counter";

    /// <summary>
    /// Private, so that instances come only from Compute and Draw, after the link status has been
    /// checked.
    /// </summary>
    private GlProgram(string label, uint handle, GlUniform[] uniforms, GlStorageBlock[] blocks, KernelGroupSize groupSize, bool readsVertexStream)
    {
        ReadsVertexStream = readsVertexStream;
        Label = label;
        Handle = handle;
        Uniforms = uniforms;
        Blocks = blocks;
        GroupSize = groupSize;
    }

    public string Label { get; }

    public uint Handle { get; }

    /// <summary>
    /// Holds only uniforms that have a location and are not arrays; Introspect drops the others.
    /// </summary>
    public GlUniform[] Uniforms { get; }

    public GlStorageBlock[] Blocks { get; }

    /// <summary>
    /// Read back from the linked program for compute; left at its default for draw programs, which
    /// have no work group.
    /// </summary>
    public KernelGroupSize GroupSize { get; }

    /// <summary>A draw program with vertex attributes: it reads the triangles a kernel wrote as its vertex stream.</summary>
    public bool ReadsVertexStream { get; }

    public static GlProgram Compute(GL gl, string label, string source)
    {
        var shader = CompileStage(gl, label, ShaderType.ComputeShader, source);
        var handle = Link(gl, label, shader);
        // GL writes the local size as three ints in x, y, z order, so local_size_x = 8 and
        // local_size_y = 8 with no z give 8, 8, 1.
        Span<int> size = stackalloc int[3];
        gl.GetProgram(handle, GLEnum.ComputeWorkGroupSize, size);
        return Introspect(gl, label, handle, new KernelGroupSize(size[0], size[1], size[2]));
    }

    public static GlProgram Draw(GL gl, string label, string vertexSource, string fragmentSource)
    {
        // The suffixes only mark the failing stage in a compile error; a link error carries the
        // bare label.
        var vertex = CompileStage(gl, label + ".vert", ShaderType.VertexShader, vertexSource);
        var fragment = CompileStage(gl, label + ".frag", ShaderType.FragmentShader, fragmentSource);
        var handle = Link(gl, label, vertex, fragment);
        return Introspect(gl, label, handle, default);
    }

    /// <summary>
    /// The caller owns the returned shader object until Link deletes it.
    /// </summary>
    private static uint CompileStage(GL gl, string label, ShaderType type, string source)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
        if (ok == 0)
        {
            // The log belongs to the shader object, so it has to be fetched before the delete.
            var log = gl.GetShaderInfoLog(shader);
            gl.DeleteShader(shader);
            throw new InvalidOperationException($"The shader \"{label}\" does not compile:\n{log}");
        }

        return shader;
    }

    private static uint Link(GL gl, string label, params uint[] shaders)
    {
        var program = gl.CreateProgram();
        foreach (var s in shaders)
        {
            gl.AttachShader(program, s);
        }

        gl.LinkProgram(program);
        // Runs whether or not linking worked. The linked program keeps its own executable, and the
        // status and log read below belong to the program, so the shader objects are no longer
        // needed.
        foreach (var s in shaders)
        {
            gl.DetachShader(program, s);
            gl.DeleteShader(s);
        }

        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var ok);
        if (ok == 0)
        {
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            throw new InvalidOperationException($"The shader \"{label}\" does not link:\n{log}");
        }

        return program;
    }

    private static GlProgram Introspect(GL gl, string label, uint program, KernelGroupSize groupSize)
    {
        var uniforms = new List<GlUniform>();
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out var count);
        // Counts only the 2D samplers that are kept, so units run from 0 without gaps: a float, a
        // sampler, a matrix and a sampler get -1, 0, -1 and 1. The unit is recorded here, not
        // written to the sampler uniform.
        var unit = 0;
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(program, i, out _, out UniformType type);
            var location = gl.GetUniformLocation(program, name);
            // GL reports location -1 for a uniform that sits in a block, and lists an array under
            // a name such as "weights[0]". Skipping comes before the unit is taken, so a skipped
            // sampler array uses none.
            if (location < 0 || name.Contains('['))
            {
                continue; // members of storage blocks and arrays are not fed by name
            }

            var textureUnit = type == UniformType.Sampler2D ? unit++ : -1;
            // The value must be read now, before anything sets the uniform, to capture the GLSL
            // initialiser or GL's zero.
            uniforms.Add(new GlUniform(name, location, type, BuiltInOf(name), textureUnit, ReadInitial(gl, program, location, type)));
        }

        var blocks = new List<GlStorageBlock>();
        gl.GetProgramInterface(program, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out var blockCount);
        for (uint i = 0; i < blockCount; i++)
        {
            gl.GetProgramResourceName(program, ProgramInterface.ShaderStorageBlock, i, 256, out _, out string name);
            // The block's index becomes its binding point, replacing any binding written in the
            // shader source. Bindings therefore start at 0 in each program and are not shared
            // between programs.
            gl.ShaderStorageBlockBinding(program, i, i);
            // "Points_Counter" gives "Points"; a block without the suffix gives null.
            var counterOf = name.EndsWith(CounterSuffix, StringComparison.Ordinal) ? name[..^CounterSuffix.Length] : null;
            blocks.Add(new GlStorageBlock(name, i, counterOf));
        }

        gl.GetProgram(program, ProgramPropertyARB.ActiveAttributes, out var attributes);
        return new GlProgram(label, program, [.. uniforms], [.. blocks], groupSize, attributes > 0);
    }

    /// <summary>
    /// Types without a case here, samplers among them, yield the default value.
    /// </summary>
    private static GpuValue ReadInitial(GL gl, uint program, int location, UniformType type)
    {
        switch (type)
        {
            case UniformType.Float:
                gl.GetUniform(program, location, out float f);
                return new GpuValue(GpuValueKind.Float, Float: f);
            // GL converts on the way out, so a true bool arrives as 1.
            case UniformType.Int or UniformType.Bool or UniformType.UnsignedInt:
                gl.GetUniform(program, location, out int n);
                return new GpuValue(GpuValueKind.Int, Int: n);
            case UniformType.FloatVec2 or UniformType.FloatVec3 or UniformType.FloatVec4:
                // Sized for the largest case: GL writes only as many components as the type has,
                // while four are read below.
                Span<float> v = stackalloc float[4];
                gl.GetUniform(program, location, v);
                return new GpuValue(GpuValueKind.Vector, Vector: new System.Numerics.Vector4(v[0], v[1], v[2], v[3]));
            case UniformType.FloatMat4:
                Span<float> m = stackalloc float[16];
                gl.GetUniform(program, location, m);
                // GL returns the matrix column by column and the constructor takes rows, so m[12]
                // to m[14], a GLSL translation, land in M41 to M43, where System.Numerics keeps
                // it.
                return new GpuValue(GpuValueKind.Matrix, Matrix: new System.Numerics.Matrix4x4(
                    m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]));
            default:
                return default;
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive, so renaming one of these uniforms in a shader turns
    /// it into an ordinary one.
    /// </summary>
    private static GlBuiltIn BuiltInOf(string name) => name switch
    {
        "_FrameViewProjection" => GlBuiltIn.FrameViewProjection,
        "_FrameCameraPosition" => GlBuiltIn.FrameCameraPosition,
        "_FrameCullEnabled" => GlBuiltIn.FrameCullEnabled,
        "_SourceTexture" => GlBuiltIn.SourceTexture,
        "_ProjectorMatrix" => GlBuiltIn.ProjectorMatrix,
        "_ProjectorArea" => GlBuiltIn.ProjectorArea,
        "_ProjectorHeight" => GlBuiltIn.ProjectorHeight,
        _ => GlBuiltIn.None,
    };
}
