using System;

namespace ResourcesPacker.Managers;

/// <summary>One typed parameter of a patch event; read it through the field its sender fills.</summary>
public struct EventParameter
{
    public EventParameter(long value)
    {
        ValueType = ParameterType.LongType;
        LongValue = value;
        DoubleValue = 0;
        StringValue = null;
        AlterActionValue = null;
    }

    public EventParameter(double value)
    {
        ValueType = ParameterType.DoubleType;
        LongValue = 0;
        DoubleValue = value;
        StringValue = null;
        AlterActionValue = null;
    }

    public EventParameter(string? value)
    {
        ValueType = ParameterType.StringType;
        LongValue = 0;
        DoubleValue = 0;
        StringValue = value;
        AlterActionValue = null;
    }

    public EventParameter(Action<AlertResultType>? value)
    {
        ValueType = ParameterType.ActionType;
        LongValue = 0;
        DoubleValue = 0;
        StringValue = null;
        AlterActionValue = value;
    }

    public ParameterType ValueType { get; set; }

    public long LongValue { get; set; }

    public double DoubleValue { get; set; }

    public string? StringValue { get; set; }

    /// <summary>The answer path of a dialog.</summary>
    public Action<AlertResultType>? AlterActionValue { get; set; }

    /// <summary>The low 32 bits of <see cref="LongValue"/>.</summary>
    public readonly int IntValue => unchecked((int)LongValue);

    /// <summary><see cref="DoubleValue"/> narrowed to float.</summary>
    public readonly float FloatValue => (float)DoubleValue;
}
