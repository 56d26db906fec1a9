/*
 * Turns shader passes and compute kernels into linked programs whose inputs are already tabulated.
 * CompilePass and CompileKernel put a prelude before the source, compile each stage with
 * CompileStage, and give the shader handles to Link, which consumes them whatever the outcome.
 * After a successful link, Reflect reads the active uniforms and blocks, fixes texture units and
 * bindings in the program, and lays out the value arrays. Failures are logged rather than thrown:
 * a stage handle of 0 makes Link set Failed, so callers must check that flag before using the
 * returned program.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Rendering;
using Silk.NET.OpenGL;

namespace Engine.Sdl.Gl;

/// <summary>
/// Compiles and links pass variants and compute kernels: a prelude (version, keyword defines, the instance chunk size)
/// before the source, compile errors logged with the shader's name and the source line they point at, and the program
/// read for its uniforms, samplers, images and blocks. Context thread only.
/// </summary>
internal static partial class GlShaderCompiler
{
    /// <summary>
    /// These constants go to the program interface queries: the first three choose which kind of
    /// resource is listed, ActiveResources asks how many there are, and the rest name the
    /// properties read for each one.
    /// </summary>
    private const GLEnum UniformInterface = (GLEnum)0x92E1;
    private const GLEnum UniformBlockInterface = (GLEnum)0x92E2;
    private const GLEnum StorageBlockInterface = (GLEnum)0x92E6;
    private const GLEnum ActiveResources = (GLEnum)0x92F5;
    private const GLEnum NameLength = (GLEnum)0x92F9;
    private const GLEnum TypeProperty = (GLEnum)0x92FA;
    private const GLEnum ArraySizeProperty = (GLEnum)0x92FB;
    private const GLEnum BlockIndexProperty = (GLEnum)0x92FD;
    private const GLEnum LocationProperty = (GLEnum)0x930E;
    private const GLEnum BufferDataSize = (GLEnum)0x9303;

    /// <summary>The name of the uniform block instanced draws fill with object-to-world matrices.</summary>
    public const string InstanceBlockName = "_InstanceBuffer";

    /// <summary>
    /// Returns a program even when compiling or linking fails; it then has Failed set and Handle 0.
    /// Both stages are compiled before either result is looked at, so errors in both are logged in
    /// one attempt.
    /// </summary>
    public static GlProgram CompilePass(GlGraphicsDevice device, Shader shader, ShaderPass pass, IReadOnlyList<string> keywords)
    {
        // The label identifies the variant in logs and debuggers: shader "Lit" with an unnamed
        // pass and keywords FOG and SHADOWS gives "Lit/pass [FOG SHADOWS]".
        var label = $"{shader.name}/{(pass.name.Length > 0 ? pass.name : "pass")}" + (keywords.Count > 0 ? $" [{string.Join(' ', keywords)}]" : string.Empty);
        var program = new GlProgram(device) { Label = label };
        var gl = device.Api;
        var vs = CompileStage(gl, GLEnum.VertexShader, Prelude(device, keywords, "#define SHADER_STAGE_VERTEX 1\n") + pass.vertexSource, label, "vertex", pass.vertexSourceLines, shader.sourceFiles);
        var fs = CompileStage(gl, GLEnum.FragmentShader, Prelude(device, keywords, "#define SHADER_STAGE_FRAGMENT 1\n") + pass.fragmentSource, label, "fragment", pass.fragmentSourceLines, shader.sourceFiles);
        Link(device, program, vs, fs, twoStages: true);
        return program;
    }

    /// <summary>
    /// Compiles one kernel of a compute shader as a program of its own. Kernels share the same body
    /// text and differ in the work group size declared before it and the entry point added after
    /// it.
    /// </summary>
    public static GlProgram CompileKernel(GlGraphicsDevice device, ComputeShader shader, int kernelIndex, IReadOnlyList<string> keywords)
    {
        var kernel = shader.Kernel(kernelIndex);
        var label = $"{shader.name}/{kernel.Name}" + (keywords.Count > 0 ? $" [{string.Join(' ', keywords)}]" : string.Empty);
        var layout = string.Create(CultureInfo.InvariantCulture,
            $"layout(local_size_x = {kernel.ThreadsX}, local_size_y = {kernel.ThreadsY}, local_size_z = {kernel.ThreadsZ}) in;\n");
        // GLSL starts at main, so a kernel with another name gets a main that calls it: "Blur"
        // adds "void main() { Blur(); }". A kernel already called main gets no wrapper, since a
        // second definition would not compile. The wrapper follows the body, so it does not shift
        // the body's line numbers.
        var source = Prelude(device, keywords, layout) + shader.Body + (kernel.Name == "main" ? string.Empty : $"\nvoid main()\n{{\n    {kernel.Name}();\n}}\n");
        var program = new GlProgram(device) { Label = label };
        var cs = CompileStage(device.Api, GLEnum.ComputeShader, source, label, "compute", shader.BodyLines, shader.sourceFiles);
        Link(device, program, cs, 0, twoStages: false);
        return program;
    }

    private static string Prelude(GlGraphicsDevice device, IReadOnlyList<string> keywords, string? extra)
    {
        // GLSL requires the version directive before anything but comments and white space, so it
        // has to stay first. The defines follow it, ahead of the stage's own text, so that its
        // conditionals see them.
        var sb = new StringBuilder("#version 450 core\n");
        sb.Append(CultureInfo.InvariantCulture, $"#define INSTANCE_CHUNK_SIZE {device.InstanceChunkSize}\n");
        foreach (var k in keywords)
            sb.Append("#define ").Append(k).Append(" 1\n");
        if (extra is not null)
            sb.Append(extra);
        // Line numbers in driver messages then count from the first line of the stage's own text.
        sb.Append("#line 1\n");
        return sb.ToString();
    }

    /// <summary>
    /// Returns the handle of the compiled shader, which the caller then owns, or 0 after logging
    /// the errors and deleting the shader.
    /// </summary>
    private static uint CompileStage(GlApi gl, GLEnum type, string source, string label, string stage, ShaderSourceLine[] sourceLines, string[] files)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        if (gl.GetShader(shader, GLEnum.CompileStatus) != 0)
            return shader;
        // The log belongs to the shader object, so it must be fetched before the delete.
        var log = gl.GetShaderInfoLog(shader);
        gl.DeleteShader(shader);
        Debug.LogError($"[Shader] '{label}': the {stage} stage does not compile:\n{MapLines(log, sourceLines, files, stage)}");
        return 0;
    }

    /// <summary>
    /// Rewrites "0:12(5)" and "0(12)" positions of a driver log into the file and line of the shader source each stage
    /// line came from ("source line 9", or "common.glsl line 3" for an included file).
    /// </summary>
    internal static string MapLines(string log, ShaderSourceLine[] sourceLines, string[] files, string stage)
    {
        var lines = log.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var result = new StringBuilder();
        foreach (var line in lines)
        {
            // Lines without a leading position, such as summaries or continuation lines, are kept
            // and only trimmed and indented.
            var match = DriverPosition().Match(line);
            if (match.Success && int.TryParse(match.Groups["line"].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                var at = n >= 1 && n <= sourceLines.Length && sourceLines[n - 1].File >= 0 ? sourceLines[n - 1] : new ShaderSourceLine(0, n);
                // Drops the separator left after the position: "0:12(5): error: x" leaves "error:
                // x".
                var message = line[(match.Index + match.Length)..].TrimStart(' ', ':');
                var where = at.File == 0 ? $"source line {at.Line}" : ShaderIncludes.Describe(files, at);
                result.Append(CultureInfo.InvariantCulture, $"  {where} ({stage}): {message}\n");
            }
            else
                result.Append("  ").Append(line.Trim()).Append('\n');
        }
        return result.ToString().TrimEnd();
    }

    /// <summary>
    /// Matches only at the start of a line. In "0:12(5)" the line group takes 12 and the last
    /// optional part swallows the column (5); in "0(12)" it takes 12 and the optional bracket
    /// closes it.
    /// </summary>
    [GeneratedRegex(@"^\s*\d+[:(](?<line>\d+)[)]?(\(\d+\))?")]
    private static partial Regex DriverPosition();

    /// <summary>
    /// Takes ownership of both shader handles and deletes them on every path, so callers must not
    /// use them afterwards. Handle is set only once linking has succeeded.
    /// </summary>
    private static void Link(GlGraphicsDevice device, GlProgram program, uint a, uint b, bool twoStages)
    {
        var gl = device.Api;
        // For a compute program b is 0 by design, so it counts as a failure only with two stages.
        // The stage that did compile is deleted here, or it would leak. Nothing more is logged,
        // because CompileStage has already reported the error.
        if (a == 0 || (twoStages && b == 0))
        {
            program.Failed = true;
            if (a != 0)
                gl.DeleteShader(a);
            if (b != 0)
                gl.DeleteShader(b);
            return;
        }
        var handle = gl.CreateProgram();
        gl.AttachShader(handle, a);
        if (b != 0)
            gl.AttachShader(handle, b);
        gl.LinkProgram(handle);
        // Deleting a shader that is still attached only marks it for deletion; detaching it first
        // lets the driver free it at once. The linked program no longer needs it.
        gl.DetachShader(handle, a);
        gl.DeleteShader(a);
        if (b != 0)
        {
            gl.DetachShader(handle, b);
            gl.DeleteShader(b);
        }
        if (gl.GetProgram(handle, GLEnum.LinkStatus) == 0)
        {
            Debug.LogError($"[Shader] '{program.Label}' does not link:\n  {gl.GetProgramInfoLog(handle).Trim()}");
            gl.DeleteProgram(handle);
            program.Failed = true;
            return;
        }
        program.Handle = handle;
        device.LabelObject(GLEnum.Program, handle, program.Label);
        Reflect(device, program);
    }

    /// <summary>
    /// Fills the program's tables from what the linker kept; uniforms it optimised away do not
    /// appear. Needs a successfully linked Handle.
    /// </summary>
    private static void Reflect(GlGraphicsDevice device, GlProgram program)
    {
        var gl = device.Api;
        var handle = program.Handle;
        // One slot per entry of uniformProps, filled in the same order: 0 name length, 1 type, 2
        // location, 3 array size, 4 block index. Reordering the properties means changing every
        // index used below.
        Span<int> values = stackalloc int[5];
        ReadOnlySpan<GLEnum> uniformProps = [NameLength, TypeProperty, LocationProperty, ArraySizeProperty, BlockIndexProperty];
        var uniforms = new List<GlUniform>();
        var samplers = new List<GlSampler>();
        var count = gl.GetProgramInterface(handle, UniformInterface, ActiveResources);
        var offset = 0;
        for (var i = 0u; i < count; i++)
        {
            gl.GetProgramResource(handle, UniformInterface, i, uniformProps, values);
            // A block index other than -1 marks a member of a uniform block, which is fed through
            // a buffer, and a negative location cannot be set at all. Neither belongs in the
            // default-block table.
            if (values[4] != -1 || values[2] < 0)
                continue;
            var name = gl.GetProgramResourceName(handle, UniformInterface, i, values[0] + 1);
            // Arrays are reported with their first element, so "_Weights[0]" is cut to "_Weights"
            // to give the property id callers set values under.
            var bracket = name.IndexOf('[', StringComparison.Ordinal);
            if (bracket >= 0)
                name = name[..bracket];
            var type = (GLEnum)values[1];
            var location = values[2];
            if (SamplerTarget(type, out var target, out var image))
            {
                // Samplers and images are numbered separately, each from 0, because GL keeps
                // separate texture and image units. After two samplers, the first image still gets
                // unit 0 and the next sampler gets 2.
                var unit = samplers.Count(s => s.IsImage == image);
                var limit = image ? 8 : GlStateCache.MaxTextureUnits;
                if (unit >= limit)
                {
                    Debug.LogError($"[Shader] '{program.Label}' uses more than {limit} {(image ? "images" : "samplers")}; '{name}' is not bound.");
                    continue;
                }
                // The unit is written once here, straight into the program without making it
                // current, so it must stay equal to the Unit recorded on the next line.
                gl.ProgramUniformInt(handle, location, unit);
                samplers.Add(new GlSampler { Name = name, NameId = Shader.PropertyToID(name), Unit = unit, Type = type, Target = target, IsImage = image });
                continue;
            }
            if (!Components(type, out var components, out var isInt, out var isUnsigned))
            {
                Debug.LogWarning($"[Shader] '{program.Label}': uniform '{name}' has a type ({type}) the engine does not fill; it keeps its default.");
                continue;
            }
            var u = new GlUniform
            {
                Name = name,
                NameId = Shader.PropertyToID(name),
                Location = location,
                Type = type,
                Components = components,
                ArraySize = Math.Max(1, values[3]),
                IsInteger = isInt,
                IsUnsigned = isUnsigned,
                Offset = offset,
            };
            Classify(u);
            // Uniforms are packed end to end: a mat4 at 0 takes 16 slots, a vec4[3] after it
            // starts at 16 and takes 12, and the next one starts at 28. The final offset is the
            // length of Current.
            offset += u.Count;
            uniforms.Add(u);
        }
        program.Uniforms = uniforms.ToArray();
        program.Samplers = samplers.ToArray();
        program.ValueCount = offset;
        // Current has one slot per component, Known one flag per uniform. The flags start false,
        // so the zeros in Current do not pass for uploaded values.
        program.Current = new float[offset];
        program.Known = new bool[uniforms.Count];
        program.UsesWorldToObject = uniforms.Exists(u => u.Builtin == GlBuiltin.WorldToObject);
        program.UniformBlocks = Blocks(device, handle, UniformBlockInterface, program.Label);
        program.StorageBlocks = Blocks(device, handle, StorageBlockInterface, program.Label);
        foreach (var block in program.UniformBlocks)
        {
            // Blocks sets each Binding to the block's index, which is why the same number serves
            // as both arguments. This replaces any binding the shader source declares.
            gl.UniformBlockBinding(handle, (uint)block.Binding, (uint)block.Binding);
            if (block.Name == InstanceBlockName)
                program.InstanceBinding = block.Binding;
        }
        foreach (var block in program.StorageBlocks)
        {
            gl.ShaderStorageBlockBinding(handle, (uint)block.Binding, (uint)block.Binding);
            // The suffix is 8 characters long, so "_Particles_Counter" refers to "_Particles". A
            // block called just "_Counter" has no name left in front and keeps CounterOf at -1.
            if (block.Name.EndsWith("_Counter", StringComparison.Ordinal) && block.Name.Length > 8)
                block.CounterOf = Shader.PropertyToID(block.Name[..^8]);
        }
    }

    /// <summary>
    /// Lists the active blocks of one kind, using each block's index as its binding. Uniform and
    /// storage blocks have separate binding points in GL, so both kinds can start at 0.
    /// </summary>
    private static GlBlock[] Blocks(GlGraphicsDevice device, uint handle, GLEnum kind, string label)
    {
        var gl = device.Api;
        Span<int> values = stackalloc int[2];
        ReadOnlySpan<GLEnum> props = [NameLength, BufferDataSize];
        var count = gl.GetProgramInterface(handle, kind, ActiveResources);
        var result = new List<GlBlock>();
        for (var i = 0u; i < count; i++)
        {
            // As index and binding are the same number, the first index past the limit ends the
            // list; the blocks before it are still returned and bound.
            if (i >= GlStateCache.MaxBufferBindings)
            {
                Debug.LogError($"[Shader] '{label}' has more than {GlStateCache.MaxBufferBindings} blocks of one kind; the rest are not bound.");
                break;
            }
            gl.GetProgramResource(handle, kind, i, props, values);
            var name = gl.GetProgramResourceName(handle, kind, i, values[0] + 1);
            var bracket = name.IndexOf('[', StringComparison.Ordinal);
            if (bracket >= 0)
                name = name[..bracket];
            result.Add(new GlBlock { Name = name, NameId = Shader.PropertyToID(name), Binding = (int)i, Size = values[1] });
        }
        return result.ToArray();
    }

    /// <summary>
    /// Decides from the name whether the engine supplies the uniform's value. Reflect calls it once
    /// Name, Components and ArraySize are set, since the suffix rules test them.
    /// </summary>
    private static void Classify(GlUniform u)
    {
        u.Builtin = u.Name switch
        {
            "_ObjectToWorld" => GlBuiltin.ObjectToWorld,
            "_WorldToObject" => GlBuiltin.WorldToObject,
            "_MatrixV" => GlBuiltin.MatrixV,
            "_MatrixInvV" => GlBuiltin.MatrixInvV,
            "_MatrixP" => GlBuiltin.MatrixP,
            "_MatrixInvP" => GlBuiltin.MatrixInvP,
            "_MatrixVP" => GlBuiltin.MatrixVP,
            "_ObjectToClip" => GlBuiltin.ObjectToClip,
            "_InstanceOffset" => GlBuiltin.InstanceOffset,
            _ => GlBuiltin.None,
        };
        if (u.Builtin != GlBuiltin.None)
            return;
        // "_MainTex_TexelSize" is tied to the texture property "_MainTex". A uniform with that
        // suffix that is an array or lacks four components stays an ordinary one.
        if (u.Name.EndsWith("_TexelSize", StringComparison.Ordinal) && u.Components == 4 && u.ArraySize == 1)
        {
            u.Builtin = GlBuiltin.TexelSize;
            u.TextureId = Shader.PropertyToID(u.Name[..^"_TexelSize".Length]);
        }
        u.IsScaleOffset = u.Name.EndsWith("_ST", StringComparison.Ordinal) && u.Components == 4;
    }

    /// <summary>
    /// Gives the layout of a value type: numbers per element and whether they are integers. Returns
    /// false with 0 components for types it does not list, and Reflect then leaves the uniform out
    /// with a warning. A type added here changes the packing of the offsets through Count.
    /// </summary>
    private static bool Components(GLEnum type, out int components, out bool isInt, out bool isUnsigned)
    {
        isInt = false;
        isUnsigned = false;
        switch ((int)type)
        {
            case 0x1406: components = 1; return true;
            case 0x8B50: components = 2; return true;
            case 0x8B51: components = 3; return true;
            case 0x8B52: components = 4; return true;
            case 0x8B5B: components = 9; return true;
            case 0x8B5C: components = 16; return true;
            case 0x1404 or 0x8B56: components = 1; isInt = true; return true;
            case 0x8B53 or 0x8B57: components = 2; isInt = true; return true;
            case 0x8B54 or 0x8B58: components = 3; isInt = true; return true;
            case 0x8B55 or 0x8B59: components = 4; isInt = true; return true;
            case 0x1405: components = 1; isInt = isUnsigned = true; return true;
            case 0x8DC6: components = 2; isInt = isUnsigned = true; return true;
            case 0x8DC7: components = 3; isInt = isUnsigned = true; return true;
            case 0x8DC8: components = 4; isInt = isUnsigned = true; return true;
            default: components = 0; return false;
        }
    }

    /// <summary>
    /// Returns false for anything that is not a listed sampler or image type; Reflect then tries it
    /// as a plain value. The image flag picks the unit numbering and limit, so each image case must
    /// set it. A type missing from both this switch and the one in Components ends in the warning.
    /// </summary>
    private static bool SamplerTarget(GLEnum type, out GLEnum target, out bool image)
    {
        image = false;
        switch ((int)type)
        {
            case 0x8B5E or 0x8B62 or 0x8DCA or 0x8DD2: target = GLEnum.Texture2D; return true;
            case 0x8B5F or 0x8DCB or 0x8DD3: target = GLEnum.Texture3D; return true;
            case 0x8B60 or 0x8DC5 or 0x8DCC or 0x8DD4: target = GLEnum.TextureCubeMap; return true;
            case 0x8DC1 or 0x8DC4 or 0x8DCF or 0x8DD7: target = GLEnum.Texture2DArray; return true;
            case 0x900C or 0x900D or 0x900E or 0x900F: target = GLEnum.TextureCubeMapArray; return true;
            case 0x9108 or 0x9109 or 0x910A: target = GLEnum.Texture2DMultisample; return true;
            case 0x904D or 0x9058 or 0x9063: target = GLEnum.Texture2D; image = true; return true;
            case 0x904E or 0x9059 or 0x9064: target = GLEnum.Texture3D; image = true; return true;
            case 0x9050 or 0x905B or 0x9066: target = GLEnum.TextureCubeMap; image = true; return true;
            case 0x9053 or 0x905E or 0x9069: target = GLEnum.Texture2DArray; image = true; return true;
            default: target = 0; return false;
        }
    }
}
