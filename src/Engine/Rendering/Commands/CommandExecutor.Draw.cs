/*
 * Turns draws, blits and texture copies into device calls. The draw methods reject empty or
 * impossible requests, fill a DrawRequest and pass it to DrawPasses, which picks the shader
 * passes; DrawPass then gets the prepared state from the material and submits it. Blit binds its
 * destination through Bind and goes back through DrawMesh with a full-screen triangle. Destroyed
 * objects and bad sub-mesh or pass numbers are reported once and skipped, while bad indirect
 * arguments and copy operands throw to the caller.
 */
using System.Numerics;

namespace Engine.Rendering;

internal sealed partial class CommandExecutor
{
    /// <summary>Draws one sub-mesh with one pass, or every pass for -1. Usable by the render context directly.</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh, int pass, MaterialPropertyBlock? properties)
    {
        if (!CanDraw(mesh, material, subMesh, out var shader))
            return;
        // The shader that CanDraw found is handed on separately, because DrawPasses needs its pass
        // count before any pass state is fetched.
        var request = new DrawRequest { mesh = mesh, subMesh = subMesh, material = material, properties = properties, objectToWorld = matrix };
        DrawPasses(ref request, shader, pass, instanced: false);
    }

    /// <summary>
    /// Draws count instances whose matrices begin at index start of the array. The array may be
    /// null, which Run passes when the command holds a negative matrix index. A count of zero or
    /// less draws nothing and logs nothing.
    /// </summary>
    public void DrawInstanced(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[]? matrices, int start, int count, MaterialPropertyBlock? properties)
    {
        if (count <= 0 || !CanDraw(mesh, material, subMesh, out var shader))
            return;
        var request = new DrawRequest
        {
            mesh = mesh,
            subMesh = subMesh,
            material = material,
            properties = properties,
            objectToWorld = Matrix4x4.Identity,
            instanceMatrices = matrices,
            instanceStart = start,
            instanceCount = count,
        };
        DrawPasses(ref request, shader, pass, instanced: true);
    }

    public void DrawIndirect(Mesh mesh, int subMesh, Material material, int pass, ComputeBuffer arguments, int argumentsOffset, MaterialPropertyBlock? properties)
    {
        arguments.ThrowIfReleased();
        // The argument block is 20 bytes and must start on a multiple of 4: in a 40-byte buffer
        // offset 20 is accepted, while 24 is refused because it would end at 44. This runs before
        // CanDraw, so a bad offset throws even when the material is gone.
        if (argumentsOffset < 0 || argumentsOffset % 4 != 0 || argumentsOffset + 20 > arguments.sizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(argumentsOffset), argumentsOffset, $"Draw arguments need 20 aligned bytes inside the {arguments.sizeInBytes}-byte buffer.");
        if (!CanDraw(mesh, material, subMesh, out var shader))
            return;
        var request = new DrawRequest
        {
            mesh = mesh,
            subMesh = subMesh,
            material = material,
            properties = properties,
            objectToWorld = Matrix4x4.Identity,
            arguments = arguments,
            argumentsOffset = argumentsOffset,
        };
        DrawPasses(ref request, shader, pass, instanced: true);
    }

    public void DrawProcedural(in Matrix4x4 matrix, Material material, int pass, MeshTopology topology, int vertexCount, int instanceCount, MaterialPropertyBlock? properties)
    {
        // There is no mesh, so CanDraw gets null and checks just the material and its shader.
        if (vertexCount <= 0 || instanceCount <= 0 || !CanDraw(null, material, 0, out var shader))
            return;
        // A single instance is stored as 0, the value a plain draw leaves in the request; 2 or
        // more are stored as they are. The pass state is requested with instanced false in both
        // cases.
        var request = new DrawRequest
        {
            material = material,
            properties = properties,
            objectToWorld = matrix,
            topology = topology,
            vertexCount = vertexCount,
            instanceCount = instanceCount > 1 ? instanceCount : 0,
        };
        DrawPasses(ref request, shader, pass, instanced: false);
    }

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="dest"/> over a full-screen triangle, the source bound as
    /// "_MainTex" with "_MainTex_ST" = <paramref name="scaleOffset"/>. Without a material the built-in blit (or depth copy,
    /// for a depth target) is used. The destination stays bound afterwards.
    /// </summary>
    public void Blit(in RenderTargetIdentifier source, in RenderTargetIdentifier dest, Material? material, int pass, Vector4 scaleOffset)
    {
        // Both ends are resolved before Bind runs, because CurrentActive refers to the binding
        // that Bind is about to replace.
        var sourceTexture = ResolveTexture(source);
        // A source of type None is allowed and goes on with a null texture; any other source that
        // resolves to nothing is reported and the blit is dropped.
        if (source.type != BuiltinRenderTextureType.None && sourceTexture is null)
        {
            ReportOnce($"[CommandBuffer] Blit source {source} names no texture.");
            return;
        }
        var target = Resolve(dest, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        if (target.kind == TargetAttachmentKind.None)
            return;
        RenderTexture? copy = null;
        if (target.kind == TargetAttachmentKind.Texture && ReferenceEquals(target.texture, sourceTexture))
        {
            // Reading and writing one texture in one draw is undefined: read from a copy.
            var d = target.texture!.descriptor;
            // The copy has the size of the one mip level being written: a 1024 by 512 target at
            // mip 3 needs 128 by 64. The floor of 1 keeps a side from shifting down to zero on
            // small levels. It is a single-sample, one-slice 2D texture without mips.
            copy = RenderTexture.GetTemporary(d with
            {
                width = Math.Max(1, d.width >> target.mipLevel),
                height = Math.Max(1, d.height >> target.mipLevel),
                msaaSamples = 1,
                useMipMap = false,
                dimension = TextureDimension.Tex2D,
                volumeDepth = 1,
            });
            // A negative depth slice cannot be a copy source index, so slice 0 is read instead.
            // The two -1 values are the same ones CopyTexture passes when it has no region.
            Device.CopyTexture(new TextureCopy(sourceTexture!, Math.Max(0, target.depthSlice), target.mipLevel, 0, 0, -1, -1, copy, 0, 0, 0, 0));
            sourceTexture = copy;
        }
        try
        {
            var depthTarget = target.kind == TargetAttachmentKind.Texture && target.texture!.descriptor.isDepthFormat;
            // A depth-format texture is bound as depth with no colour attachment at all; the same
            // flag selects the depth copy material below when the caller gave none.
            if (depthTarget)
                Bind([], target);
            else
                Bind([target], TargetAttachment.None);
            // The block is shared by all blits of this executor, so it is emptied first to keep
            // values of an earlier blit out of this one.
            blitBlock.Clear();
            blitBlock.SetTexture(mainTexId, sourceTexture);
            blitBlock.SetVector(mainTexStId, scaleOffset);
            var mat = material ?? (depthTarget ? BuiltinResources.copyDepthMaterial : BuiltinResources.blitMaterial);
            DrawMesh(BuiltinResources.fullScreenTriangle, Matrix4x4.Identity, mat, 0, pass, blitBlock);
        }
        finally
        {
            // Released in the finally block, so a draw that throws does not leave the temporary
            // copy taken.
            if (copy is not null)
                RenderTexture.ReleaseTemporary(copy);
        }
    }

    /// <summary>
    /// Copies without binding a target or drawing. An identifier that names no texture throws,
    /// which Execute logs as a failed command.
    /// </summary>
    private void CopyTexture(in RenderTargetIdentifier src, in RenderTargetIdentifier dst, int srcElement, int srcMip, int dstElement, int dstMip, int[]? region)
    {
        var source = ResolveTexture(src) ?? throw new ArgumentException($"Copy source {src} names no texture.");
        var destination = ResolveTexture(dst) ?? throw new ArgumentException($"Copy destination {dst} names no texture.");
        // A region holds six numbers: the first four describe the source rectangle and the last
        // two the position in the destination. Without one, both positions are 0, 0.
        var copy = region is null
            ? new TextureCopy(source, srcElement, srcMip, 0, 0, -1, -1, destination, dstElement, dstMip, 0, 0)
            : new TextureCopy(source, srcElement, srcMip, region[0], region[1], region[2], region[3], destination, dstElement, dstMip, region[4], region[5]);
        Graphics.CheckCopy(copy);
        Device.CopyTexture(copy);
    }

    /// <summary>
    /// Decides whether a draw can go ahead and yields the material's shader. The out value is null
    /// when the result is false, so callers must return before using it. A null mesh skips the mesh
    /// and sub-mesh checks, as procedural draws need.
    /// </summary>
    private bool CanDraw(Mesh? mesh, Material material, int subMesh, out Shader shader)
    {
        shader = null!;
        if (!Object.IsAlive(material))
        {
            ReportOnce("[CommandBuffer] A draw's material was destroyed; the draw is skipped.");
            return false;
        }
        if (mesh is not null)
        {
            if (!Object.IsAlive(mesh))
            {
                ReportOnce("[CommandBuffer] A draw's mesh was destroyed; the draw is skipped.");
                return false;
            }
            if (subMesh < 0 || subMesh >= mesh.subMeshCount)
            {
                ReportOnce($"[CommandBuffer] Mesh '{mesh.name}' has {mesh.subMeshCount} sub-meshes; sub-mesh {subMesh} is not drawn.");
                return false;
            }
        }
        if (material.shader is not { } s)
        {
            ReportOnce($"[CommandBuffer] Material '{material.name}' has no shader ('{material.shaderName}' is not loaded); it draws nothing.");
            return false;
        }
        shader = s;
        return true;
    }

    /// <summary>
    /// A pass number from 0 up to passCount - 1 draws that pass alone, and a larger one is
    /// reported. Any negative number, not just -1, runs the loop below, where the shader says which
    /// passes take part.
    /// </summary>
    private void DrawPasses(ref DrawRequest request, Shader shader, int pass, bool instanced)
    {
        if (pass >= shader.passCount)
        {
            ReportOnce($"[CommandBuffer] Shader '{shader.name}' has {shader.passCount} passes; pass {pass} is not drawn.");
            return;
        }
        if (pass >= 0)
        {
            DrawPass(ref request, pass, instanced);
            return;
        }
        for (var p = 0; p < shader.passCount; p++)
            if (shader.IsDrawnByAllPasses(p))
                DrawPass(ref request, p, instanced);
    }

    private void DrawPass(ref DrawRequest request, int pass, bool instanced)
    {
        // The material may have no state for this pass and variant; the pass is then left out
        // without a message and the remaining passes still run.
        var state = request.material.GetPassState(pass, instanced);
        if (state is null)
            return;
        // One request serves all the passes of a draw and just this field is replaced between
        // them, which is why it is passed by reference.
        request.pass = state;
        Device.Draw(request);
    }
}
