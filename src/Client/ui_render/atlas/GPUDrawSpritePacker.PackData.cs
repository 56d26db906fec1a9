using System.Numerics;
using Engine;

public sealed partial class GPUDrawSpritePacker
{
    /// <summary>
    /// The quads of one source texture, drawn as one dynamic mesh with its own copy of the packer material. Arrays only
    /// grow; unused vertices repeat the last used one so the surplus quads draw nothing.
    /// </summary>
    public sealed class PackData
    {
        public Material? material;
        public readonly Mesh mesh;
        public Vector3[] vertices;
        public Vector2[] uvs;
        public int[] indices;
        public int verticesUsedCount;
        public int uvsUsedCount;
        public int indicesUsedCount;
        public int oldVerticesContainerSize;

        public PackData(int capacity, Material? copyTextureMaterial)
        {
            material = Engine.Object.IsAlive(copyTextureMaterial) ? new Material(copyTextureMaterial!) { name = copyTextureMaterial!.name } : null;
            mesh = new Mesh { name = "spriter_packer_mesh", hideFlags = HideFlags.DontSave };
            mesh.MarkDynamic();
            vertices = new Vector3[4 * capacity];
            uvs = new Vector2[4 * capacity];
            indices = new int[6 * capacity];
        }

        /// <summary>Room for <paramref name="count"/> quads, keeping what is used; the counts start again.</summary>
        public void PrepareData(int count)
        {
            oldVerticesContainerSize = vertices.Length;
            verticesUsedCount = 0;
            uvsUsedCount = 0;
            if (vertices.Length < 4 * count)
            {
                Array.Resize(ref vertices, 4 * count);
                Array.Resize(ref uvs, 4 * count);
            }
            if (indices.Length < 6 * count)
                Array.Resize(ref indices, 6 * count);
        }

        /// <summary>One quad from <paramref name="src"/> of a srcW x srcH texture to <paramref name="dst"/> of a dstW x dstH target, in device coordinates.</summary>
        public void AddRectData(Rect src, float srcW, float srcH, Rect dst, float dstW, float dstH)
        {
            if (verticesUsedCount + 4 > vertices.Length)
            {
                Array.Resize(ref vertices, vertices.Length + 4);
                Array.Resize(ref uvs, uvs.Length + 4);
                Array.Resize(ref indices, indices.Length + 6);
            }
            var degenerate = dstW == 0f || dstH == 0f;
            Vertex(degenerate, dst.xMin, dst.yMin, dstW, dstH, src.xMin, src.yMin, srcW, srcH);
            Vertex(degenerate, dst.xMin, dst.yMax, dstW, dstH, src.xMin, src.yMax, srcW, srcH);
            Vertex(degenerate, dst.xMax, dst.yMin, dstW, dstH, src.xMax, src.yMin, srcW, srcH);
            Vertex(degenerate, dst.xMax, dst.yMax, dstW, dstH, src.xMax, src.yMax, srcW, srcH);
        }

        /// <summary>Hands the whole arrays to the mesh: surplus vertices repeat the last used one, surplus indices point at it.</summary>
        public void FillMesh()
        {
            var last = Math.Max(0, verticesUsedCount - 1);
            var lastVertex = verticesUsedCount > 0 ? vertices[last] : Vector3.Zero;
            var lastUV = uvsUsedCount > 0 ? uvs[last] : Vector2.Zero;
            for (var i = verticesUsedCount; i < vertices.Length; i++)
            {
                vertices[i] = lastVertex;
                uvs[i] = lastUV;
            }
            var quads = verticesUsedCount / 4;
            for (var q = Math.Min(indicesUsedCount / 6, quads); q < quads; q++)
            {
                var v = q * 4;
                var i = q * 6;
                indices[i] = v;
                indices[i + 1] = v + 1;
                indices[i + 2] = v + 2;
                indices[i + 3] = v + 2;
                indices[i + 4] = v + 1;
                indices[i + 5] = v + 3;
            }
            indicesUsedCount = quads * 6;
            for (var i = indicesUsedCount; i < indices.Length; i++)
                indices[i] = last;
            if (oldVerticesContainerSize != vertices.Length)
            {
                mesh.Clear();
                oldVerticesContainerSize = vertices.Length;
            }
            mesh.SetVertices(vertices);
            mesh.SetUVs(0, uvs);
            mesh.SetIndices(indices, MeshTopology.Triangles, 0, false);
        }

        /// <summary>Counts zeroed and the material's texture let go, for the pool.</summary>
        public void Reset()
        {
            if (material is not null)
                material.mainTexture = null;
            verticesUsedCount = 0;
            uvsUsedCount = 0;
            indicesUsedCount = 0;
        }

        public void Destroy()
        {
            if (material is not null)
                Engine.Object.DestroyImmediate(material);
            material = null;
            Engine.Object.DestroyImmediate(mesh);
        }

        private void Vertex(bool degenerate, float x, float y, float dstW, float dstH, float u, float v, float srcW, float srcH)
        {
            vertices[verticesUsedCount++] = degenerate ? Vector3.Zero : new Vector3(2f * x / dstW - 1f, 2f * y / dstH - 1f, 0f);
            uvs[uvsUsedCount++] = new Vector2(srcW == 0f ? 0f : u / srcW, srcH == 0f ? 0f : v / srcH);
        }
    }
}
