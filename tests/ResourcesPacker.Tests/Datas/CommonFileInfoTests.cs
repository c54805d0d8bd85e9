/*
 * Checks that a CommonFileInfo dumps as one line, with CustomURLs joined by semicolons or shown as
 * "empty" when unset, and that equality ignores Size, Hash and CustomURLs, with a hash code
 * matching a ResInfo of the same path.
 */
using ResourcesPacker.Datas;

namespace ResourcesPacker.Tests.Datas;

public sealed class CommonFileInfoTests
{
    [Fact]
    public void Dump_joins_urls_or_says_empty_and_identity_is_the_path()
    {
        var info = new CommonFileInfo { FilePath = "x/y.bin", Size = 3, Hash = 4 };
        Assert.Equal("[CommonFileInfo] Path:x/y.bin, Size:3, Hash:4, CustomURLs:empty", info.ToString());
        info.CustomURLs = ["http://a/1", "http://b/1"];
        Assert.Equal("[CommonFileInfo] Path:x/y.bin, Size:3, Hash:4, CustomURLs:http://a/1;http://b/1", info.ToString());
        Assert.Equal(new CommonFileInfo { FilePath = "x/y.bin" }, info);
        Assert.Equal(new ResInfo { FilePath = "x/y.bin" }.GetHashCode(), info.GetHashCode());
    }
}
