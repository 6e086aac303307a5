using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>
/// Frees the GPU buffers and textures of meshes and textures that were let go without being destroyed. Content made
/// for one scene load (the town's cells, a bike's meshes) is dropped with that scene, and without this its buffers
/// stayed in the context for the rest of the run: every ride into the town added the whole town again. What is
/// uploaded is tracked with a weak reference to its owner; on the main thread, with the context current, a sweep frees
/// the handles of owners the collector has taken. Handles their owner released itself are just forgotten.
/// </summary>
internal static class GpuReclaim
{
    /// <summary>What one upload made: vertex arrays, buffers and a texture (any may be empty or 0).</summary>
    internal sealed class Handles(uint[] vertexArrays, uint[] buffers, uint texture, int generation)
    {
        public readonly uint[] VertexArrays = vertexArrays, Buffers = buffers;
        public readonly uint Texture = texture;
        public readonly int Generation = generation;
        /// <summary>Set when the owner freed them itself.</summary>
        public bool Released;
    }

    private static readonly List<(WeakReference<object> owner, Handles handles)> Entries = new(1024);
    // Uploads happen on the thread that holds the context, but engines of other threads may sweep or upload too.
    private static readonly Lock Gate = new();

    /// <summary>How many uploads are tracked now.</summary>
    public static int Tracked { get { lock (Gate) return Entries.Count; } }

    /// <summary>Track what <paramref name="owner"/> uploaded (main thread, where all uploads happen).</summary>
    public static Handles Track(object owner, uint[] vertexArrays, uint[] buffers, uint texture)
    {
        var h = new Handles(vertexArrays, buffers, texture, Gpu.Generation);
        lock (Gate) Entries.Add((new WeakReference<object>(owner), h));
        return h;
    }

    /// <summary>
    /// Free the handles of collected owners and forget released ones; returns how many uploads were freed. Allocates
    /// nothing, so it can run between frames.
    /// </summary>
    public static int Sweep()
    {
        lock (Gate) return SweepLocked();
    }

    private static int SweepLocked()
    {
        int kept = 0, freed = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            var (owner, h) = Entries[i];
            if (h.Released) continue;
            if (owner.TryGetTarget(out _))
            {
                Entries[kept++] = Entries[i];
                continue;
            }
            h.Released = true;
            freed++;
            if (!Gpu.IsCurrent(h.Generation)) continue; // the context they lived in is gone, and them with it
            foreach (uint vao in h.VertexArrays) Rlgl.UnloadVertexArray(vao);
            foreach (uint vbo in h.Buffers) Rlgl.UnloadVertexBuffer(vbo);
            if (h.Texture != 0) Rlgl.UnloadTexture(h.Texture);
        }
        Entries.RemoveRange(kept, Entries.Count - kept);
        return freed;
    }
}
