/*
 * Checks that render scales snap to shared target sizes and that the cache reuses a target until
 * newer sizes push it out.
 */
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

public sealed class RenderTargetCacheTests
{
    [Fact]
    public void Stepped_scales_land_on_one_size_each_and_reuse_their_target()
    {
        var cache = new RenderTargetCache();
        float scale = 1f;
        for (int i = 0; i < 6; i++) scale -= 0.05f; // 0.70000006 or so
        Assert.Equal((1344, 756), RenderTargetCache.SizeFor(1920, 1080, scale));
        // 0.7 gives 1344 by 756, and 0.71 must snap to it rather than to a width near 1363.
        Assert.Equal(RenderTargetCache.SizeFor(1920, 1080, 0.7f), RenderTargetCache.SizeFor(1920, 1080, 0.71f));

        var (w, h) = RenderTargetCache.SizeFor(1920, 1080, scale);
        var a = cache.Get(w, h);
        var b = cache.Get(1440, 810);
        Assert.Same(a, cache.Get(w, h)); // back to a size it has been at
        Assert.NotSame(a, b);

        // More new sizes than the cache holds, so both earlier targets must go.
        for (int i = 0; i < RenderTargetCache.Capacity + 2; i++) cache.Get(100 + i, 100);
        Assert.Equal(RenderTargetCache.Capacity, cache.Count);
        Assert.NotSame(a, cache.Get(w, h)); // the least recently used sizes were let go
    }
}
