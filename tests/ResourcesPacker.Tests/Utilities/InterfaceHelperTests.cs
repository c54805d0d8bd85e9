/*
 * Checks how InterfaceHelper finds the class that implements an interface, using probe types
 * declared here with one, none and two implementations. The flag decides whether a wrong number of
 * implementations raises an error or is let through.
 */
using System;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Utilities;

/// <summary>
/// Keep exactly one implementing class: a second would make the strict lookup raise.
/// </summary>
public interface IOneImplProbe
{
}

/// <summary>
/// Must stay without an implementation, since the tests expect null or the "not found" error for
/// it.
/// </summary>
public interface INoImplProbe
{
}

public interface ITwoImplProbe
{
}

public sealed class OneImplProbe : IOneImplProbe
{
}

public sealed class TwoImplProbeA : ITwoImplProbe
{
}

public sealed class TwoImplProbeB : ITwoImplProbe
{
}

public sealed class InterfaceHelperTests
{
    [Fact]
    public void Finds_the_single_implementation()
    {
        Assert.Equal(typeof(OneImplProbe), InterfaceHelper.GetInterfaceImplement<IOneImplProbe>(true));
        Assert.Null(InterfaceHelper.GetInterfaceImplement<INoImplProbe>(false));
        // With two candidates only a non-null result is checked, so which one comes back is left
        // open.
        Assert.NotNull(InterfaceHelper.GetInterfaceImplement<ITwoImplProbe>(false));
    }

    [Fact]
    public void None_or_several_raise_with_their_messages()
    {
        Assert.Equal("not found INoImplProbe implement", Assert.ThrowsAny<Exception>(() => InterfaceHelper.GetInterfaceImplement<INoImplProbe>(true)).Message);
        Assert.Equal("ITwoImplProbe implement is more than 1", Assert.ThrowsAny<Exception>(() => InterfaceHelper.GetInterfaceImplement<ITwoImplProbe>(true)).Message);
    }

    [Fact]
    public void Multi_forms_fill_their_slots_or_raise_one_error_listing_failures_in_order()
    {
        InterfaceHelper.GetInterfaceImplement<IOneImplProbe, IOneImplProbe>(out var a, out var b);
        Assert.Equal((typeof(OneImplProbe), typeof(OneImplProbe)), (a, b));

        var e = Assert.ThrowsAny<Exception>(() => InterfaceHelper.GetInterfaceImplement<ITwoImplProbe, IOneImplProbe, INoImplProbe>(out _, out _, out _));
        // The failures of slots one and three are joined by a line break in slot order; the slot
        // that resolves adds nothing.
        Assert.Equal("ITwoImplProbe implement is more than 1" + Environment.NewLine + "not found INoImplProbe implement", e.Message);
    }
}
