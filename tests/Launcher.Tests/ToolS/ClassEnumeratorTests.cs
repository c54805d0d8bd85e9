/*
 * Checks which classes of this assembly ClassEnumerator finds by attribute, interface and
 * abstractness, using the small marked types declared below the tests as its material.
 */
using System;
using System.Collections.Generic;
using Brindle.ToolS;

namespace Launcher.Tests.ToolS;

public sealed class ClassEnumeratorTests
{
    /// <summary>
    /// Allowing abstract classes adds AbstractMarked. Allowing inherited marks adds InheritsMark,
    /// whose mark comes only from its base.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { typeof(MarkedTool) })]
    [InlineData(false, false, new[] { typeof(MarkedTool), typeof(AbstractMarked) })]
    [InlineData(true, true, new[] { typeof(MarkedTool), typeof(InheritsMark) })]
    public void Classes_are_kept_by_interface_abstractness_and_attribute(bool ignoreAbstract, bool inherit, Type[] expected)
    {
        var found = new ClassEnumerator(typeof(ToolMarkAttribute), typeof(ITool), typeof(ClassEnumeratorTests).Assembly, ignoreAbstract, inherit);
        Assert.Equal(expected, Sorted(found.Results));
        Assert.Same(found.results, found.results);
    }

    /// <summary>
    /// Without the interface test MarkedPlain joins in. The abstract and the inherited class stay
    /// out under the default options.
    /// </summary>
    [Fact]
    public void Without_an_interface_every_marked_class_counts_and_all_modules_can_be_searched()
    {
        var found = new ClassEnumerator(typeof(ToolMarkAttribute), null, typeof(ClassEnumeratorTests).Assembly, searchAll: true);
        Assert.Equal(new[] { typeof(MarkedTool), typeof(MarkedPlain) }, Sorted(found.Results));
    }

    /// <summary>
    /// Sorts a copy by name in descending order, so the expected arrays do not depend on reflection
    /// order: MarkedTool, MarkedPlain, InheritsMark, AbstractMarked.
    /// </summary>
    private static Type[] Sorted(IReadOnlyList<Type> types)
    {
        var list = new List<Type>(types);
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        list.Reverse();
        return [.. list];
    }
}

/// <summary>
/// Inherited must stay true, or the lookup on InheritsMark would not find its base's mark.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ToolMarkAttribute : Attribute
{
}

#pragma warning disable CA1040 // an empty interface is what the enumerator tests against
public interface ITool
{
}
#pragma warning restore CA1040

[ToolMark]
public sealed class MarkedTool : ITool
{
}

[ToolMark]
public abstract class AbstractMarked : ITool
{
}

public sealed class InheritsMark : AbstractMarked
{
}

[ToolMark]
public sealed class MarkedPlain
{
}
