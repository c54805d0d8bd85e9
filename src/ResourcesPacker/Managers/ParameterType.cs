namespace ResourcesPacker.Managers;

/// <summary>Which field of an <see cref="EventParameter"/> carries its value.</summary>
public enum ParameterType : byte
{
    Invalid = 0,
    LongType = 1,
    DoubleType = 2,
    StringType = 3,
    ActionType = 4,
}
