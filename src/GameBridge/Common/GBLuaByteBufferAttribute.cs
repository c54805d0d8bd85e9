using System;

namespace GameBridge.Common;

/// <summary>Tells the game's binding generator which fields hold a bound buffer's length and offset; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter, AllowMultiple = false)]
public sealed class GBLuaByteBufferAttribute : Attribute
{
    public GBLuaByteBufferAttribute(string bindBufferLengthField, string offsetField)
    {
        m_bindBufferLengthField = bindBufferLengthField;
        m_offsetField = offsetField;
    }

#pragma warning disable CA1051, IDE1006 // the names the binding generator reads
    public readonly string m_bindBufferLengthField;
    public readonly string m_offsetField;
#pragma warning restore CA1051, IDE1006
}
