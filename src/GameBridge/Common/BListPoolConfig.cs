using System.Collections.Generic;

namespace GameBridge.Common;

/// <summary>Pool configuration of <see cref="List{T}"/>: new lists are empty, returned ones are emptied.</summary>
/// <typeparam name="T">The element type.</typeparam>
public sealed class BListPoolConfig<T> : BPoolConfig
{
    public BListPoolConfig()
    {
        creator = static () => new List<T>();
        clear = static list => ((List<T>)list).Clear();
    }
}
