using Raylib_cs;

namespace TapTree.Engine.Rendering;

/// <summary>
/// GPU copies of <see cref="Texture"/>s: uploaded on first draw, re-uploaded when the texture's
/// version moves, released once the texture itself has been collected.
/// </summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    private readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> _live = new();
    private int _framesSinceSweep;

    private sealed class GpuTexture
    {
        public Texture2D Handle;
        public int Version;
        public RaylibTextureCache? Cache;
    }

    public Texture2D? Upload(Texture texture)
    {
        // A copy made for an earlier window's context is not valid in this one.
        if (texture.BackendData is GpuTexture gpu && gpu.Cache == this)
        {
            if (gpu.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu.Handle, p);
                Raylib.GenTextureMipmaps(ref gpu.Handle);
                gpu.Version = texture.Version;
            }
            return gpu.Handle;
        }
        uint id;
        fixed (byte* p = texture.Pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        var handle = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.GenTextureMipmaps(ref handle);
        Raylib.SetTextureFilter(handle, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        var created = new GpuTexture { Handle = handle, Version = texture.Version, Cache = this };
        texture.BackendData = created;
        _live.Add((new WeakReference<Texture>(texture), created));
        return handle;
    }

    /// <summary>Frees the GPU copies of collected textures, every few seconds.</summary>
    public void Sweep()
    {
        if (++_framesSinceSweep < 300) return;
        _framesSinceSweep = 0;
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            if (_live[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_live[i].Gpu.Handle);
            _live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _live) Raylib.UnloadTexture(gpu.Handle);
        _live.Clear();
    }
}
