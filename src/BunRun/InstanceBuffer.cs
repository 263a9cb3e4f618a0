using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// A GPU buffer of per-instance data, refilled once per draw pass and grown (doubling) when a pass
/// needs more room. Batches then point their instance attributes at their own range of it.
/// </summary>
public sealed unsafe class InstanceBuffer<T> : IDisposable where T : unmanaged
{
    private uint _id;
    private int _capacity;

    public uint Id => _id;
    public int Capacity => _capacity;

    /// <summary>Sends the items to the GPU, replacing what the buffer held.</summary>
    public void Upload(ReadOnlySpan<T> items)
    {
        if (items.Length == 0) return;
        var bytes = items.Length * sizeof(T);
        if (items.Length > _capacity)
        {
            if (_id != 0) Rlgl.UnloadVertexBuffer(_id);
            _capacity = Math.Max(items.Length, Math.Max(256, _capacity * 2));
            _id = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(T), true);
        }
        fixed (T* p = items) Rlgl.UpdateVertexBuffer(_id, p, bytes, 0);
    }

    /// <summary>
    /// Points consecutive vec4 attributes, starting at <paramref name="firstSlot"/>, at this buffer from
    /// instance <paramref name="firstInstance"/> on, one step per instance, reading from the
    /// <paramref name="fromVec4"/>th vec4 of each item. The mesh's vertex array must be bound.
    /// </summary>
    public void Bind(uint firstSlot, int vec4Count, int firstInstance, int fromVec4 = 0)
    {
        Rlgl.EnableVertexBuffer(_id);
        var stride = sizeof(T);
        var offset = firstInstance * stride + fromVec4 * 16;
        for (var i = 0; i < vec4Count; i++)
        {
            var slot = firstSlot + (uint)i;
            Rlgl.EnableVertexAttribute(slot);
            Rlgl.SetVertexAttribute(slot, 4, InstanceSlots.GlFloat, false, stride, offset + i * 16);
            Rlgl.SetVertexAttributeDivisor(slot, 1);
        }
    }

    public void Dispose()
    {
        if (_id != 0) Rlgl.UnloadVertexBuffer(_id);
        _id = 0;
        _capacity = 0;
    }
}
