/*
 * Keeps the GPU side of rendering resources in step with their CPU objects. Mesh, Texture and
 * Target look an object up by reference, create or refresh its GL copy when its version or size
 * differs, and stamp it with Frame; Sweep later uses that stamp to free idle meshes and textures.
 * Two streaming paths sit beside these caches: UploadInstances fills one shared instance buffer,
 * and UploadDynamic fills one shared vertex array for geometry rebuilt each frame. Init must run
 * first, with a GL context current, because mesh vertex arrays record the instance buffer it
 * creates. Vertex and index data pass through shared scratch arrays, so uploads must not overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Rendering;
using Mesh = Velmora.Engine.Rendering.Mesh;
using Texture = Velmora.Engine.Rendering.Texture;
using TextureFilter = Velmora.Engine.Rendering.TextureFilter;
using TextureWrap = Velmora.Engine.Rendering.TextureWrap;

namespace Velmora.Engine.Backend;

/// <summary>GPU copies of meshes, textures and render targets, made on first draw and freed when unused.</summary>
internal sealed unsafe class Raylib3DResources
{
    /// <summary>
    /// OpenGL enum values, written out because the Rlgl calls below take plain integers.
    /// </summary>
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int TexWrapS = 0x2802, TexWrapT = 0x2803, TexMagFilter = 0x2800, TexMinFilter = 0x2801;
    private const int FilterNearest = 0x2600, FilterLinear = 0x2601, FilterMipLinear = 0x2703, WrapRepeat = 0x2901, WrapClamp = 0x812F;
    /// <summary>Frames a resource may go unused before its GPU copy is freed (destroyed ones go at the next sweep).</summary>
    private const int IdleFrames = 600;

    /// <summary>
    /// Mesh attributes take locations 0 to 4, so the five instance attributes take 5 to 9. The
    /// vertex shader has to declare the same numbers.
    /// </summary>
    public const uint InstanceLocation = 5;

    /// <summary>
    /// One sub-mesh: its own vertex array and index buffer, reading vertices from the Vbo of the
    /// GpuMesh that owns it.
    /// </summary>
    internal sealed class MeshPart
    {
        public uint Vao, Ebo;
        public int IndexCount;
        /// <summary>The first instance its vertex array's instance attributes point at, and in which instance buffer.</summary>
        public int InstanceFirst;
        /// <summary>
        /// InstanceBufferVersion starts at 0 and only grows, so -1 never matches it and an unset
        /// part is always pointed afresh.
        /// </summary>
        public int InstanceBuffer = -1;
    }

    internal sealed class GpuMesh
    {
        public uint Vbo;
        /// <summary>
        /// Version -1 stands for nothing uploaded yet, so a new entry differs from a mesh version
        /// counted from zero and is uploaded on its first lookup.
        /// </summary>
        public int VertexCount, Version = -1, LastUsed;
        public MeshPart[] Parts = Array.Empty<MeshPart>();
        /// <summary>Meshes past 65535 vertices are split into pieces, each with its own buffers.</summary>
        public GpuMesh[]? Pieces;
        /// <summary>
        /// Runs parallel to Pieces: entry i is the sub-mesh of the source mesh that piece i was cut
        /// from. Inside the piece itself those triangles are sub-mesh 0.
        /// </summary>
        public int[]? PieceSubMesh;
    }

    internal sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height, Version = -1, LastUsed;
        public TextureFilter Filter;
        public TextureWrap Wrap;
    }

    internal sealed class GpuTarget
    {
        public uint Fbo, Color, Depth;
        public int Width, Height, LastUsed;
        public bool HasDepth;
    }

    /// <summary>
    /// All three caches compare keys by reference, so two objects with equal contents still get
    /// separate GPU copies.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Both scratch arrays grow and never shrink. Entries past the count of the latest fill are
    /// left over from earlier uploads and must not be sent.
    /// </summary>
    private RenderVertex[] _scratch = new RenderVertex[1024];
    private ushort[] _indexScratch = new ushort[3072];

    // Streaming buffers for geometry made each frame and for per-object instance data.
    private uint _dynVao, _dynVbo, _dynEbo;
    private int _dynVertexCapacity, _dynIndexCapacity;
    private uint _instanceVbo;
    private int _instanceCapacity;
    /// <summary>Grows whenever the instance buffer is made anew, so vertex arrays pointing at the old one are set again.</summary>
    public int InstanceBufferVersion { get; private set; }
    public uint EmptyVao { get; private set; }
    /// <summary>
    /// The current frame number, advanced from outside this class. It is copied into LastUsed on
    /// each lookup, and Sweep measures idleness against it.
    /// </summary>
    public int Frame;
    /// <summary>Grows whenever texture work may have changed which texture a unit has bound.</summary>
    public int TextureChanges;

    public void Init()
    {
        EmptyVao = Rlgl.LoadVertexArray();
        // Capacity starts at 0, so this creates the instance buffer and raises
        // InstanceBufferVersion to 1. SetInstanceLayout needs that buffer to exist before any mesh
        // is uploaded.
        EnsureInstanceCapacity(1024);
    }

    // ---- meshes ----

    public GpuMesh Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            _meshes[mesh] = g;
        }
        g.LastUsed = Frame;
        // Every path through Upload stores mesh.Version in the entry, so an unchanged mesh costs
        // only this comparison on later draws.
        if (g.Version != mesh.Version) Upload(mesh, g);
        return g;
    }

    private void Upload(Mesh mesh, GpuMesh g)
    {
        var n = mesh.VertexCount;
        // Indices are uploaded as 16-bit numbers, so one vertex buffer is limited to 65535
        // vertices here and larger meshes are split.
        if (n > 65535)
        {
            UploadPieces(mesh, g);
            return;
        }
        FillVertices(mesh, n);
        // Overwriting in place is only possible when every buffer keeps its size: same vertex
        // count, same number of sub-meshes and the same index count in each. A mesh that was
        // split, or that has no buffer yet, never qualifies.
        var sameShape = g.Vbo != 0 && g.Pieces == null && g.VertexCount == n && g.Parts.Length == mesh.SubMeshCount;
        for (var s = 0; sameShape && s < mesh.SubMeshCount; s++)
            if (g.Parts[s].IndexCount != mesh.GetIndexCount(s)) sameShape = false;
        if (sameShape && mesh.IsDynamic)
        {
            // Same layout: overwrite the buffers in place.
            fixed (RenderVertex* v = _scratch) Rlgl.UpdateVertexBuffer(g.Vbo, v, n * RenderVertex.Size, 0);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var count = FillIndices(mesh.GetTriangles(s));
                // The element buffer binding belongs to the bound vertex array, so the part's own
                // array is enabled before its indices are written. Otherwise the write would
                // rebind the index buffer of whichever array was bound.
                Rlgl.EnableVertexArray(g.Parts[s].Vao);
                fixed (ushort* ix = _indexScratch) Rlgl.UpdateVertexBufferElements(g.Parts[s].Ebo, ix, count * 2, 0);
            }
            Rlgl.DisableVertexArray();
            g.Version = mesh.Version;
            return;
        }
        // Free empties the entry but keeps the object, so the dictionary and anyone holding this
        // GpuMesh see the new buffers.
        Free(g);
        g.VertexCount = n;
        g.Version = mesh.Version;
        // An empty mesh ends with no parts and no buffers. Its version is already stored, so it is
        // not tried again until it changes.
        if (n == 0) return;
        fixed (RenderVertex* v = _scratch) g.Vbo = Rlgl.LoadVertexBuffer(v, n * RenderVertex.Size, mesh.IsDynamic);
        g.Parts = new MeshPart[mesh.SubMeshCount];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var part = new MeshPart { Vao = Rlgl.LoadVertexArray() };
            Rlgl.EnableVertexArray(part.Vao);
            // An attribute pointer captures the array buffer bound at that moment.
            // SetInstanceLayout binds the instance buffer at the end of each pass, so the mesh's
            // own buffer must be bound again for every part.
            Rlgl.EnableVertexBuffer(g.Vbo);
            SetVertexLayout();
            var count = FillIndices(mesh.GetTriangles(s));
            part.IndexCount = count;
            // An empty sub-mesh still gets room for three indices, so the buffer is never zero
            // bytes long. FillIndices keeps the scratch array at least that long, and IndexCount
            // stays 0.
            fixed (ushort* ix = _indexScratch) part.Ebo = Rlgl.LoadVertexBufferElement(ix, Math.Max(count, 3) * 2, mesh.IsDynamic);
            SetInstanceLayout(0);
            part.InstanceFirst = 0;
            part.InstanceBuffer = InstanceBufferVersion;
            // Unbinding here keeps later element buffer calls from changing this part's index
            // binding.
            Rlgl.DisableVertexArray();
            g.Parts[s] = part;
        }
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Splits a large mesh into pieces of at most 65535 vertices by remapping each sub-mesh's triangles.</summary>
    private void UploadPieces(Mesh mesh, GpuMesh g)
    {
        // Afterwards the entry itself has no Vbo and no parts: everything drawable is in Pieces,
        // and Free reaches those buffers through it.
        Free(g);
        g.Version = mesh.Version;
        g.VertexCount = mesh.VertexCount;
        var pieces = new List<GpuMesh>();
        var pieceSub = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            var i = 0;
            while (i < tris.Length)
            {
                // Maps a vertex index of the large mesh to its index in this piece. It starts
                // empty for each piece, so a vertex used by two pieces is stored in both.
                var map = new Dictionary<int, int>();
                var local = new List<int>();
                // A triangle adds at most three new vertices, so starting one at 65532 ends at
                // 65535 at most, which Upload accepts without splitting again.
                while (i + 2 < tris.Length && map.Count <= 65532)
                {
                    for (var k = 0; k < 3; k++)
                    {
                        var v = tris[i + k];
                        // New indices are handed out in order of first use. Triangles 900, 901,
                        // 902 and 902, 901, 903 become 0, 1, 2 and 2, 1, 3, and the map then holds
                        // four vertices.
                        if (!map.TryGetValue(v, out var nv)) map[v] = nv = map.Count;
                        local.Add(nv);
                    }
                    i += 3;
                }
                // Reached when a sub-mesh has only one or two indices. i would never advance, so
                // without this the outer loop would not end.
                if (local.Count == 0) break;
                var sub = new Mesh("piece");
                // Turns the map round, giving the original index for each new one: 900, 901, 902,
                // 903 in the example above. The vertex arrays below are gathered in that order.
                var order = new int[map.Count];
                foreach (var (orig, nv) in map) order[nv] = orig;
                sub.Vertices = order.Select(o => mesh.Vertices[o]).ToArray();
                // Optional attributes are copied only when they cover every vertex of the source
                // mesh, since order may pick any index. A shorter array is left unset on the
                // piece.
                if (mesh.Normals.Length == mesh.VertexCount) sub.Normals = order.Select(o => mesh.Normals[o]).ToArray();
                if (mesh.Uv.Length == mesh.VertexCount) sub.Uv = order.Select(o => mesh.Uv[o]).ToArray();
                if (mesh.Uv2.Length == mesh.VertexCount) sub.Uv2 = order.Select(o => mesh.Uv2[o]).ToArray();
                if (mesh.Colors.Length == mesh.VertexCount) sub.Colors = order.Select(o => mesh.Colors[o]).ToArray();
                sub.SetTriangles(local.ToArray(), 0);
                var piece = new GpuMesh();
                // The piece takes the plain path of Upload, so the recursion is one level deep.
                // The temporary mesh is not put in the cache, and its buffers live and die with g.
                Upload(sub, piece);
                pieces.Add(piece);
                pieceSub.Add(s);
                // One or two indices left over cannot form a triangle and are dropped. With 7
                // indices, i is 6 after two triangles, and 6 + 2 >= 7 ends the sub-mesh.
                if (i + 2 >= tris.Length) break;
            }
        }
        g.Pieces = pieces.ToArray();
        g.PieceSubMesh = pieceSub.ToArray();
    }

    /// <summary>
    /// Interleaves the mesh's separate arrays into the first n entries of _scratch. Vertices past
    /// the end of an optional array get an upward normal, zero texture coordinates or white.
    /// </summary>
    private void FillVertices(Mesh mesh, int n)
    {
        // Grows to at least double, so slowly growing meshes do not reallocate each time: from
        // 1024, a need of 1500 gives 2048 and a need of 5000 gives 5000.
        if (_scratch.Length < n) _scratch = new RenderVertex[Math.Max(n, _scratch.Length * 2)];
        var v = mesh.Vertices;
        var nn = mesh.Normals;
        var t0 = mesh.Uv;
        var t1 = mesh.Uv2;
        var c = mesh.Colors;
        var white = RenderVertex.Pack(Color.White);
        for (var i = 0; i < n; i++)
        {
            _scratch[i] = new RenderVertex
            {
                Position = v[i],
                Normal = i < nn.Length ? nn[i] : Vector3.UnitY,
                Uv0 = i < t0.Length ? t0[i] : Vector2.Zero,
                Uv1 = i < t1.Length ? t1[i] : Vector2.Zero,
                Color = i < c.Length ? RenderVertex.Pack(c[i]) : white,
            };
        }
    }

    /// <summary>
    /// Leaves the sub-mesh's indices in _indexScratch, wound for GL, and returns how many are
    /// valid. The count is rounded down to whole triangles, so 8 indices give 6.
    /// </summary>
    private int FillIndices(int[] triangles)
    {
        var count = triangles.Length - triangles.Length % 3;
        if (_indexScratch.Length < Math.Max(count, 3)) _indexScratch = new ushort[Math.Max(count, _indexScratch.Length * 2)];
        Raylib3DSpace.WindForGl(triangles.AsSpan(0, count), _indexScratch);
        return count;
    }

    /// <summary>
    /// Describes RenderVertex to the bound vertex array, reading from the bound vertex buffer. The
    /// byte offsets must match the struct: position at 0, normal at 12, the two texture coordinates
    /// at 24 and 32, colour at 40. Colour is four normalised bytes, so 255 reaches the shader as
    /// 1.0.
    /// </summary>
    private static void SetVertexLayout()
    {
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, RenderVertex.Size, 0);
        Rlgl.SetVertexAttribute(1, 3, GlFloat, false, RenderVertex.Size, 12);
        Rlgl.SetVertexAttribute(2, 2, GlFloat, false, RenderVertex.Size, 24);
        Rlgl.SetVertexAttribute(3, 2, GlFloat, false, RenderVertex.Size, 32);
        Rlgl.SetVertexAttribute(4, 4, GlUnsignedByte, true, RenderVertex.Size, 40);
        for (uint a = 0; a <= 4; a++) Rlgl.EnableVertexAttribute(a);
    }

    /// <summary>
    /// Points the bound vertex array of <paramref name="part"/> at its first instance, unless it already points
    /// there: the 16 attribute calls are left out for a part drawn at the same place in the buffer as last time.
    /// </summary>
    public void PointInstances(MeshPart part, int firstInstance)
    {
        // Both values matter: after the instance buffer is replaced, the same first instance still
        // needs new pointers because the old buffer is gone.
        if (part.InstanceFirst == firstInstance && part.InstanceBuffer == InstanceBufferVersion) return;
        SetInstanceLayout(firstInstance);
        part.InstanceFirst = firstInstance;
        part.InstanceBuffer = InstanceBufferVersion;
    }

    /// <summary>Points the instance attributes (model matrix rows, colour) of the bound vertex array at the instance buffer.</summary>
    public void SetInstanceLayout(int firstInstance)
    {
        Rlgl.EnableVertexBuffer(_instanceVbo);
        var stride = Marshal.SizeOf<InstanceData>();
        // The first instance is built into the attribute pointers as a byte offset, so a draw's
        // instance 0 reads entry firstInstance of the buffer.
        var offset = firstInstance * stride;
        for (uint k = 0; k < 5; k++)
        {
            // Each attribute is four floats, or 16 bytes, so location 7 (k = 2) starts 32 bytes
            // into the instance.
            Rlgl.SetVertexAttribute(InstanceLocation + k, 4, GlFloat, false, stride, offset + (int)k * 16);
            Rlgl.EnableVertexAttribute(InstanceLocation + k);
            // A divisor of 1 moves the attribute on once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + k, 1);
        }
    }

    /// <summary>
    /// Replaces the instance buffer when it is too small, at least doubling it: 1500 instances
    /// against 1024 gives 2048. The old contents are not carried over, so this must come before the
    /// data is written. The raised version makes PointInstances set stale vertex arrays again.
    /// </summary>
    private void EnsureInstanceCapacity(int count)
    {
        if (count <= _instanceCapacity) return;
        var capacity = Math.Max(count, _instanceCapacity * 2);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * Marshal.SizeOf<InstanceData>(), true);
        _instanceCapacity = capacity;
        InstanceBufferVersion++;
    }

    /// <summary>Uploads a camera's instance data once; instanced draws then point into it.</summary>
    public void UploadInstances(List<InstanceData> instances)
    {
        if (instances.Count == 0) return;
        EnsureInstanceCapacity(instances.Count);
        // This is a view of the list's own storage, without a copy, so the list must not change
        // until the upload is done.
        var span = CollectionsMarshal.AsSpan(instances);
        // Writing starts at byte 0 and replaces the previous upload, so first-instance numbers
        // count from the start of the latest list.
        fixed (InstanceData* p = span) Rlgl.UpdateVertexBuffer(_instanceVbo, p, span.Length * sizeof(InstanceData), 0);
    }

    // ---- geometry made each frame ----

    /// <summary>Uploads a geometry buffer into the streaming arrays (windings turned for GL) and leaves its vertex array bound.</summary>
    public void UploadDynamic(GeometryBuffer buffer)
    {
        if (_dynVao == 0)
        {
            _dynVao = Rlgl.LoadVertexArray();
        }
        // Bound before any buffer work, because the attribute pointers and the index buffer made
        // below are recorded in it.
        Rlgl.EnableVertexArray(_dynVao);
        if (buffer.VertexCount > _dynVertexCapacity || _dynVbo == 0)
        {
            if (_dynVbo != 0) Rlgl.UnloadVertexBuffer(_dynVbo);
            // The first buffer holds at least 4096 vertices and later ones at least double: 5000
            // vertices against 4096 gives 8192.
            _dynVertexCapacity = Math.Max(buffer.VertexCount, Math.Max(4096, _dynVertexCapacity * 2));
            _dynVbo = Rlgl.LoadVertexBuffer(null, _dynVertexCapacity * RenderVertex.Size, true);
            // Attribute pointers name a particular buffer, so a new vertex buffer needs its layout
            // set again. Loading it left it bound, which this call relies on.
            SetVertexLayout();
            SetInstanceLayout(0);
        }
        if (buffer.IndexCount > _dynIndexCapacity || _dynEbo == 0)
        {
            if (_dynEbo != 0) Rlgl.UnloadVertexBuffer(_dynEbo);
            _dynIndexCapacity = Math.Max(buffer.IndexCount, Math.Max(6144, _dynIndexCapacity * 2));
            _dynEbo = Rlgl.LoadVertexBufferElement(null, _dynIndexCapacity * 2, true);
        }
        // The indices are turned in place, so buffer.Indices itself changes and a second upload of
        // the same contents would turn them again.
        Raylib3DSpace.WindForGl(buffer.Indices.AsSpan(0, buffer.IndexCount));
        fixed (RenderVertex* v = buffer.Vertices) Rlgl.UpdateVertexBuffer(_dynVbo, v, buffer.VertexCount * RenderVertex.Size, 0);
        fixed (ushort* ix = buffer.Indices) Rlgl.UpdateVertexBufferElements(_dynEbo, ix, buffer.IndexCount * 2, 0);
    }

    // ---- textures ----

    public uint Texture(Texture texture)
    {
        // A render texture has no pixels to upload here; its colour attachment is returned, and
        // the target is made if it does not exist yet.
        if (texture is RenderTexture rt) return Target(rt).Color;
        if (!_textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture();
            _textures[texture] = g;
        }
        g.LastUsed = Frame;
        // Nothing is sent while version, filter and wrap all match. The Id test makes a texture
        // whose load gave 0 be tried again on the next call.
        if (g.Version == texture.Version && g.Filter == texture.Filter && g.Wrap == texture.Wrap && g.Id != 0) return g.Id;
        TextureChanges++;
        var pixels = texture.Pixels;
        // The storage is reused only when size and filter are unchanged. A filter change makes a
        // new texture, so mip levels built for trilinear filtering do not linger under another
        // filter.
        if (g.Id != 0 && g.Width == texture.Width && g.Height == texture.Height && g.Filter == texture.Filter)
        {
            fixed (byte* p = pixels) Rlgl.UpdateTexture(g.Id, 0, 0, g.Width, g.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
            fixed (byte* p = pixels) g.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            g.Width = texture.Width;
            g.Height = texture.Height;
        }
        // Both uploads above write only the base level, so the smaller levels are rebuilt after
        // each one.
        if (texture.Filter == TextureFilter.Trilinear)
        {
            var mips = 1;
            Rlgl.GenTextureMipmaps(g.Id, g.Width, g.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        }
        SetSampling(g.Id, texture.Filter, texture.Wrap);
        g.Version = texture.Version;
        g.Filter = texture.Filter;
        g.Wrap = texture.Wrap;
        return g.Id;
    }

    /// <summary>
    /// Sets filter and wrap on a texture. Being static it cannot raise TextureChanges, so the
    /// callers in this class have done so before they reach it.
    /// </summary>
    public static void SetSampling(uint id, TextureFilter filter, TextureWrap wrap)
    {
        // GL has no mipmapped magnification filter, so trilinear magnifies as plain linear.
        var mag = filter == TextureFilter.Point ? FilterNearest : FilterLinear;
        var min = filter switch { TextureFilter.Point => FilterNearest, TextureFilter.Trilinear => FilterMipLinear, _ => FilterLinear };
        var w = wrap == TextureWrap.Repeat ? WrapRepeat : WrapClamp;
        Rlgl.TextureParameters(id, TexMagFilter, mag);
        Rlgl.TextureParameters(id, TexMinFilter, min);
        Rlgl.TextureParameters(id, TexWrapS, w);
        Rlgl.TextureParameters(id, TexWrapT, w);
    }

    // ---- render targets ----

    public GpuTarget Target(RenderTexture rt) => Target(rt, rt.Width, rt.Height, rt.HasDepth, rt);

    /// <summary>
    /// Sweep does not visit these. A named target lives until it is asked for with another size or
    /// depth setting, or until Dispose.
    /// </summary>
    private readonly Dictionary<string, GpuTarget> _internalTargets = new();

    /// <summary>An off-screen target owned by the backend (the scaled world image), made or resized on demand.</summary>
    public GpuTarget InternalTarget(string name, int width, int height, bool depth)
    {
        if (_internalTargets.TryGetValue(name, out var t) && t.Width == width && t.Height == height && t.HasDepth == depth)
        {
            t.LastUsed = Frame;
            return t;
        }
        // A non-null t here was found under this name but no longer fits the request.
        if (t != null) FreeTarget(t);
        t = MakeTarget(width, height, depth);
        _internalTargets[name] = t;
        return t;
    }

    private GpuTarget Target(RenderTexture rt, int width, int height, bool depth, RenderTexture key)
    {
        if (_targets.TryGetValue(key, out var t) && t.Width == width && t.Height == height)
        {
            t.LastUsed = Frame;
            return t;
        }
        if (t != null) FreeTarget(t);
        t = MakeTarget(width, height, depth);
        // Replaces the bilinear, clamped defaults from MakeTarget with the render texture's own
        // settings. This happens only when the target is made.
        SetSampling(t.Color, rt.Filter, rt.Wrap);
        _targets[key] = t;
        rt.MarkCreated();
        return t;
    }

    private GpuTarget MakeTarget(int width, int height, bool depth)
    {
        TextureChanges++;
        var t = new GpuTarget { Width = width, Height = height, HasDepth = depth, LastUsed = Frame };
        t.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.Fbo);
        // Null data reserves storage without filling it, so the contents are undefined until
        // something is drawn or cleared.
        t.Color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        SetSampling(t.Color, TextureFilter.Bilinear, TextureWrap.Clamp);
        Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            // A depth texture of 32-bit integers: Raylib's renderbuffer asks for an unsized format, which
            // drivers may fill with 16 bits, too few for lamps a centimetre in front of a car body.
            t.Depth = Rlgl.LoadTextureDepth(width, height, false);
            Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        // An incomplete target is logged but still returned and cached, so the message appears
        // once per creation and not on every draw.
        if (!Rlgl.FramebufferComplete(t.Fbo)) Log.Error($"Render target {width}x{height} is incomplete.");
        // The default framebuffer is bound on return, so a caller that was drawing into another
        // target has to bind it again.
        Rlgl.DisableFramebuffer();
        return t;
    }

    /// <summary>
    /// Frees the target at once, without waiting for Sweep; a render texture that has none is
    /// ignored. Drawing with it later makes a new target.
    /// </summary>
    public void Release(RenderTexture rt)
    {
        if (_targets.Remove(rt, out var t)) FreeTarget(t);
    }

    /// <summary>RGBA32 pixels of a target's colour, bottom row first.</summary>
    public byte[] ReadTarget(GpuTarget t)
    {
        var data = new byte[t.Width * t.Height * 4];
        var p = Rlgl.ReadTexturePixels(t.Color, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        // A failed read gives a zero-filled array of the full size, not null or an exception.
        if (p == null) return data;
        new ReadOnlySpan<byte>(p, data.Length).CopyTo(data);
        // The pixels arrive in native memory that the garbage collector does not manage, so they
        // are copied out and freed by hand.
        Raylib.MemFree(p);
        return data;
    }

    // ---- freeing ----

    /// <summary>Frees GPU copies of destroyed resources and of ones not drawn for a while.</summary>
    public void Sweep()
    {
        // A dictionary may drop entries while it is walked, so the sweep needs no copies (it runs every two seconds).
        foreach (var (mesh, g) in _meshes)
            if (!mesh.IsAlive || Frame - g.LastUsed > IdleFrames) { Free(g); _meshes.Remove(mesh); }
        // A texture last used at frame 100 goes at the first sweep from frame 701 on, since 601
        // exceeds 600. If it is drawn again, a fresh entry is uploaded from its pixels.
        foreach (var (tex, g) in _textures)
            if (!tex.IsAlive || Frame - g.LastUsed > IdleFrames) { if (g.Id != 0) Rlgl.UnloadTexture(g.Id); _textures.Remove(tex); }
        // Idle targets are kept while their render texture is alive: what was drawn into them has
        // no CPU copy to restore it from.
        foreach (var (rt, t) in _targets)
            if (!rt.IsAlive) { FreeTarget(t); _targets.Remove(rt); }
    }

    /// <summary>
    /// Releases the buffers of a mesh and, recursively, of its pieces, and resets the handles so
    /// the entry can be filled again. Version and VertexCount stay as they were; both upload paths
    /// set them next.
    /// </summary>
    private static void Free(GpuMesh g)
    {
        foreach (var p in g.Parts)
        {
            if (p.Ebo != 0) Rlgl.UnloadVertexBuffer(p.Ebo);
            if (p.Vao != 0) Rlgl.UnloadVertexArray(p.Vao);
        }
        g.Parts = Array.Empty<MeshPart>();
        if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        g.Vbo = 0;
        if (g.Pieces != null) foreach (var piece in g.Pieces) Free(piece);
        g.Pieces = null;
        g.PieceSubMesh = null;
    }

    /// <summary>
    /// The ids inside t are not cleared, so each caller drops or replaces t to avoid deleting them
    /// twice.
    /// </summary>
    private static void FreeTarget(GpuTarget t)
    {
        if (t.Depth != 0) Rlgl.UnloadTexture(t.Depth);
        if (t.Color != 0) Rlgl.UnloadTexture(t.Color);
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo);
    }

    /// <summary>
    /// Needs the GL context to be still current, since each step deletes GL objects.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
        foreach (var g in _textures.Values) if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        _textures.Clear();
        foreach (var t in _targets.Values) FreeTarget(t);
        _targets.Clear();
        foreach (var t in _internalTargets.Values) FreeTarget(t);
        _internalTargets.Clear();
        if (_dynVbo != 0) Rlgl.UnloadVertexBuffer(_dynVbo);
        if (_dynEbo != 0) Rlgl.UnloadVertexBuffer(_dynEbo);
        if (_dynVao != 0) Rlgl.UnloadVertexArray(_dynVao);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        if (EmptyVao != 0) Rlgl.UnloadVertexArray(EmptyVao);
        _dynVao = _dynVbo = _dynEbo = _instanceVbo = 0;
        // Zero capacities match the cleared buffer ids, so a later size check allocates and does
        // not write to a buffer that is gone.
        _dynVertexCapacity = _dynIndexCapacity = _instanceCapacity = 0;
    }
}
