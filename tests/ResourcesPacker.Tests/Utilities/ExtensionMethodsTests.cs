/*
 * Checks IsNullOrEmpty on a null list, an empty set and a filled array; the null receiver must not
 * throw.
 */
using System.Collections.Generic;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Utilities;

public sealed class ExtensionMethodsTests
{
    [Fact]
    public void Null_and_empty_collections()
    {
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new HashSet<int>().IsNullOrEmpty());
        Assert.False(new[] { 1 }.IsNullOrEmpty());
    }
}
