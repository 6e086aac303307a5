using Torvane.Engine.Hosting;
using Torvane.Game.Common;

namespace Torvane.Game.Tests.Common;

public class PhotoModeFlagTests
{
    [Fact]
    public void Flag_is_off_until_set_and_belongs_to_one_engine()
    {
        using var first = new HeadlessHost();
        Assert.False(PhotoModeFlag.IsPhotoMode);
        PhotoModeFlag.Set(true);
        Assert.True(PhotoModeFlag.IsPhotoMode);

        // A second engine (the next test, the next run) must not start in photo mode.
        using var second = new HeadlessHost();
        Assert.False(PhotoModeFlag.IsPhotoMode);
        Runtime.Current = first.Runtime;
        Assert.True(PhotoModeFlag.IsPhotoMode);
        PhotoModeFlag.Set(false);
        Assert.False(PhotoModeFlag.IsPhotoMode);
    }
}
