using Raylib_cs;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU, with a buffer of instances beside it when it is drawn many times: unit shapes are drawn with
/// one instanced call however many copies are asked for; merged level chunks (no instance buffer) with a plain
/// call. Attribute locations match <see cref="Shaders"/>.
/// </summary>
internal sealed unsafe class DrawBuffer
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    public const uint PositionAt = 0, NormalAt = 1, ColorAt = 2, DetailAt = 3, ModelAt = 4, InstanceColorAt = 8, ParamsAt = 9, LightUvAt = 10, PatternAt = 11;

    private readonly uint _vao, _vertices, _indices;
    private readonly int _indexCount;
    private uint _instances;
    private int _capacity;

    public DrawBuffer(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, int instanceCapacity)
    {
        _indexCount = indices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (MeshVertex* v = vertices) _vertices = Rlgl.LoadVertexBuffer(v, vertices.Length * MeshVertex.Size, false);
        Attribute(PositionAt, 3, GlFloat, false, MeshVertex.Size, 0);
        Attribute(NormalAt, 3, GlFloat, false, MeshVertex.Size, 12);
        Attribute(ColorAt, 4, GlUnsignedByte, true, MeshVertex.Size, 24);
        Attribute(DetailAt, 1, GlFloat, false, MeshVertex.Size, 28);
        Attribute(LightUvAt, 2, GlFloat, false, MeshVertex.Size, 32);
        Attribute(PatternAt, 4, GlUnsignedByte, true, MeshVertex.Size, 40);
        fixed (ushort* i = indices) _indices = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        if (instanceCapacity > 0) CreateInstances(instanceCapacity);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint at, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(at, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(at);
    }

    // Call with the vertex array bound: the instance attributes read from the buffer bound at this moment.
    private void CreateInstances(int capacity)
    {
        _capacity = capacity;
        _instances = Rlgl.LoadVertexBuffer(null, capacity * MeshInstance.Size, true);
        for (uint c = 0; c < 4; c++) InstanceAttribute(ModelAt + c, (int)c * 16);
        InstanceAttribute(InstanceColorAt, 64);
        InstanceAttribute(ParamsAt, 80);
    }

    private static void InstanceAttribute(uint at, int offset)
    {
        Attribute(at, 4, GlFloat, false, MeshInstance.Size, offset);
        Rlgl.SetVertexAttributeDivisor(at, 1);
    }

    /// <summary>Draws the mesh once as it is (a buffer made without instances); a program must be enabled.</summary>
    public void Draw()
    {
        if (_indexCount == 0) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws one copy per instance; the instanced program must be enabled.</summary>
    public void Draw(ReadOnlySpan<MeshInstance> instances)
    {
        if (instances.IsEmpty || _indexCount == 0) return;
        if (_capacity == 0) throw new InvalidOperationException("this mesh was made without instances");
        Rlgl.EnableVertexArray(_vao);
        if (instances.Length > _capacity)
        {
            // Grown rarely (doubling), so a frame with more copies than ever before costs one new buffer.
            Rlgl.UnloadVertexBuffer(_instances);
            int capacity = _capacity;
            while (capacity < instances.Length) capacity *= 2;
            CreateInstances(capacity);
        }
        fixed (MeshInstance* p = instances) Rlgl.UpdateVertexBuffer(_instances, p, instances.Length * MeshInstance.Size, 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, _indexCount, null, instances.Length);
        Rlgl.DisableVertexArray();
    }

    public void Unload()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vertices);
        Rlgl.UnloadVertexBuffer(_indices);
        if (_capacity > 0) Rlgl.UnloadVertexBuffer(_instances);
    }
}
